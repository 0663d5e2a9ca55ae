#!/bin/sh
# Puts BusMission in your desktop's menu, for you alone (no root needed).
#   ./install.sh              copy the game to ~/.local/opt/busmission and add the menu entry and icons
#   ./install.sh --uninstall  remove them again (your progress and settings stay)
set -eu

[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
app_dir=$HOME/.local/opt/busmission
bin_link=$HOME/.local/bin/busmission
desktop=$data_home/applications/busmission.desktop
icons=$data_home/icons/hicolor
sizes="16 24 32 48 64 128 256 512"

refresh() {
  # Menus pick the change up by themselves on most desktops; these only speed it along.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
  touch "$icons" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  # Only a folder that holds the game is removed.
  if [ -x "$app_dir/BusMission" ]; then rm -rf "$app_dir"; fi
  if [ -L "$bin_link" ]; then rm -f "$bin_link"; fi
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

# The game folder, replaced whole so files of an older version do not linger.
if [ "$here" != "$app_dir" ]; then
  mkdir -p "$(dirname "$app_dir")"
  rm -rf "$app_dir.new"
  cp -R "$here/." "$app_dir.new"
  rm -rf "$app_dir"
  mv "$app_dir.new" "$app_dir"
fi

for s in $sizes; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$app_dir/icons/hicolor/${s}x${s}/apps/busmission.png" "$icons/${s}x${s}/apps/busmission.png"
done

# Exec takes a quoted path: \ " ` $ are escaped inside the quotes, then every \ is doubled again
# for the file's string rules, and % is doubled for the field codes. TryExec is a plain string.
program=$app_dir/BusMission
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
if [ ! -e "$bin_link" ] || [ -L "$bin_link" ]; then ln -sf "$app_dir/BusMission" "$bin_link"; fi

refresh
echo "BusMission installed in $app_dir; it is in your desktop's menu under Games."
