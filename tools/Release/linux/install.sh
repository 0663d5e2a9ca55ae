#!/bin/sh
# Puts BusMission in your desktop's menu, for you alone (no root needed).
#   ./install.sh              copy the game to ~/.local/opt/busmission and add the menu entry and icons
#   ./install.sh --uninstall  remove them again (your progress and settings stay)
# It only ever replaces or removes what it made itself: the game folder that holds its mark, and
# the link in ~/.local/bin that leads to that folder.
set -eu

[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
app_dir=$HOME/.local/opt/busmission
bin_link=$HOME/.local/bin/busmission
desktop=$data_home/applications/busmission.desktop
icons=$data_home/icons/hicolor
sizes="16 24 32 48 64 128 256 512"
marker=.busmission-install
program=$app_dir/BusMission

refresh() {
  # Menus pick the change up by themselves on most desktops; these only speed it along.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
  touch "$icons" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

# The link in ~/.local/bin is ours when it leads to the installed program.
our_link() { [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$program" ]; }

if [ "${1:-}" = "--uninstall" ]; then
  if [ -f "$app_dir/$marker" ]; then
    rm -rf "$app_dir"
  elif [ -e "$app_dir" ]; then
    echo "install.sh: left $app_dir as it is: this installer did not make it" >&2
  fi
  if our_link; then
    rm -f "$bin_link"
  elif [ -e "$bin_link" ] || [ -L "$bin_link" ]; then
    echo "install.sh: left $bin_link as it is: it does not lead to the installed game" >&2
  fi
  rm -f "$desktop"
  for s in $sizes; do rm -f "$icons/${s}x${s}/apps/busmission.png"; done
  refresh
  echo "BusMission removed (progress and settings are kept in $data_home/busmission)."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: ./install.sh [--uninstall]" >&2
  exit 2
fi
[ -x "$here/BusMission" ] || { echo "install.sh: run it from the unpacked BusMission folder" >&2; exit 1; }

# The game folder, replaced whole so files of an older version do not linger, but only when this
# installer made it (its mark) or it is empty. An install of 0.1.0, made before the mark, is kept
# aside whole rather than removed; anything else there stops the install before a change.
previous=""
if [ "$here" != "$app_dir" ]; then
  if [ -e "$app_dir" ] || [ -L "$app_dir" ]; then
    if [ -f "$app_dir/$marker" ] || { [ -d "$app_dir" ] && [ ! -L "$app_dir" ] && [ -z "$(ls -A "$app_dir")" ]; }; then
      :
    elif [ -d "$app_dir" ] && [ ! -L "$app_dir" ] && [ -x "$app_dir/BusMission" ] && [ -f "$app_dir/install.sh" ] && [ -f "$app_dir/busmission.desktop" ]; then
      previous=$app_dir.previous-$(date +%Y%m%d-%H%M%S)
    else
      echo "install.sh: $app_dir is there and this installer did not make it; move it away and run install.sh again (nothing was changed)" >&2
      exit 1
    fi
  fi
  mkdir -p "$(dirname "$app_dir")"
  staging=$(mktemp -d "$app_dir.new.XXXXXX")
  cp -R "$here/." "$staging"
  printf 'This folder was made by BusMission'"'"'s install.sh, which replaces or removes it whole.\n' > "$staging/$marker"
  chmod 755 "$staging"
  if [ -n "$previous" ]; then
    mv "$app_dir" "$previous"
  else
    rm -rf "$app_dir"
  fi
  mv "$staging" "$app_dir"
elif [ ! -f "$app_dir/$marker" ]; then
  printf 'This folder was made by BusMission'"'"'s install.sh, which replaces or removes it whole.\n' > "$app_dir/$marker"
fi

for s in $sizes; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$app_dir/icons/hicolor/${s}x${s}/apps/busmission.png" "$icons/${s}x${s}/apps/busmission.png"
done

# Exec takes a quoted path: \ " ` $ are escaped inside the quotes, then every \ is doubled again
# for the file's string rules, and % is doubled for the field codes. TryExec is a plain string.
exec_arg=$(printf '%s' "$program" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')
try_exec=$(printf '%s' "$program" | sed -e 's/\\/\\\\/g')
mkdir -p "$(dirname "$desktop")"
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_arg" ;;
    TryExec=*) printf 'TryExec=%s\n' "$try_exec" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$app_dir/busmission.desktop" > "$desktop.new"
mv "$desktop.new" "$desktop"

mkdir -p "$(dirname "$bin_link")"
if [ ! -e "$bin_link" ] && [ ! -L "$bin_link" ]; then
  ln -s "$program" "$bin_link"
elif ! our_link; then
  echo "install.sh: left $bin_link as it is (it is not this installer's); the game is $program" >&2
fi

refresh
echo "BusMission installed in $app_dir; it is in your desktop's menu under Games."
if [ -n "$previous" ]; then echo "The earlier install was kept as $previous; remove it when you no longer need it."; fi
