namespace VaultRunner.Player.Tests;

/// <summary>A table of cases that drive a real Chromium; skipped, saying why, when none is installed.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (HeadlessChromium.Find() is null)
        {
            Skip = "no chromium on PATH: the browser tests need Debian's chromium (.ci/install installs it)";
        }
    }
}
