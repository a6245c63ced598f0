using TubeRacer.UI;

namespace TubeRacer.Tests.UI;

// The save notices name files and give system messages: they must fit the panel's width, line by line.
public sealed class NoticeWrapTests
{
    [Theory]
    [InlineData("Saving works again: your progress is saved.", 20, "Saving works again:\nyour progress is\nsaved.")]
    // a file name longer than a line is cut where it must
    [InlineData("kept as save.config.damaged-20261226-001500", 16, "kept as\nsave.config.dama\nged-20261226-001\n500")]
    [InlineData("  two   spaces  ", 10, "two spaces")]
    [InlineData("", 10, "")]
    public void Wrap_BreaksAtSpaces_AndNoLineIsWiderThanAsked(string text, int width, string wrapped)
    {
        Assert.Equal(wrapped, TipForm.Wrap(text, width));
        foreach (var line in wrapped.Split('\n')) Assert.True(line.Length <= width, line);
    }
}
