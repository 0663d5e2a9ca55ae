using BusMission.Platform;

namespace BusMission.Desktop.Tests.Platform;

public class SystemCheckTests
{
    public static TheoryData<string?, string?, string?> Systems() => new()
    {
        { "2.31", null, "busmission: this build needs glibc 2.35 or newer (this system has 2.31); --headless still runs" },
        { "2.35", null, null },
        { "2.39", null, null },
        { null, null, null },
        { "2.39", "libX11.so.6: cannot open shared object file", "busmission: the window's library (raylib) could not be loaded: libX11.so.6: cannot open shared object file" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void An_old_or_broken_system_gets_one_line_instead_of_a_loader_error(string? glibc, string? loadFails, string? line)
    {
        var loaded = false;
        var said = SystemCheck.Problem(glibc is null ? null : Version.Parse(glibc), () => { loaded = true; return loadFails; });
        Assert.Equal(line, said);
        // Too old a glibc is said without trying the library, which would only fail less clearly.
        if (glibc == "2.31") Assert.False(loaded);
    }

    [Fact]
    public void This_system_passes()
    {
        Assert.Null(SystemCheck.Problem());
    }
}
