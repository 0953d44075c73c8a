namespace VaultRunner.Player.Tests;

/// <summary>A test that drives a real Chromium; skipped, saying why, when none is installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.Find() is null)
        {
            Skip = "no chromium on PATH: the browser tests need Debian's chromium (.ci/install installs it)";
        }
    }
}
