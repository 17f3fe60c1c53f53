/*
 * Runs editor command lines through Options.Parse and checks both outcomes: filled options, or
 * null with a reason in the error text. Each line is split at single spaces, so a case cannot hold
 * an argument with a space in it.
 */
using Lifeline.Desktop;

namespace Lifeline.Tests.Desktop;

public class EditOptionsTests
{
    /// <summary>
    /// Naming the same level twice is accepted, and "new" leaves Level null.
    /// </summary>
    [Theory]
    [InlineData("--edit 4", 4, false, true)]
    [InlineData("--edit new", null, true, true)]
    [InlineData("--edit 4 --no-watch", 4, false, false)]
    [InlineData("--level 4 --edit 4", 4, false, true)]
    public void The_editor_opens_on_a_level_or_a_new_one_and_watches_its_files(string args, int? level, bool isNew, bool watch)
    {
        var o = Options.Parse(args.Split(' '), out string? error);
        // The parser's error is the failure message, and this check comes before o is
        // dereferenced.
        Assert.True(o != null, error);
        Assert.True(o!.Edit);
        Assert.Equal(level, o.Level);
        Assert.Equal(isNew, o.EditNew);
        Assert.Equal(watch, o.Watch);
    }

    /// <summary>
    /// Conflicting levels are tried in both orders. Only a fragment of each message is matched, so
    /// the wording around it may change.
    /// </summary>
    [Theory]
    [InlineData("--edit", "--edit needs a build index")]
    [InlineData("--edit four", "--edit needs a build index")]
    [InlineData("--edit -1", "--edit needs a build index")]
    [InlineData("--edit 3 --level 5", "name different levels")]
    [InlineData("--level 5 --edit 3", "name different levels")]
    [InlineData("--edit new --level 2", "--edit")]
    [InlineData("--edit new --scene sandbox", "--edit new opens a level of its own")]
    [InlineData("--edit 3 --scene sandbox", "--edit and --scene cannot be used together")]
    [InlineData("--edit 3 --headless --frames 10", "--edit needs a window")]
    public void Editor_arguments_that_cannot_be_met_are_refused_with_the_reason(string args, string said)
    {
        Assert.Null(Options.Parse(args.Split(' '), out string? error));
        Assert.Contains(said, error);
    }
}
