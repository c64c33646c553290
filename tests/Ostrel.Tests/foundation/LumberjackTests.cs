/*
 * Checks which Lumberjack calls reach the system log and how an error's text is laid out. An error
 * line is the tag and its joined values, followed by stack frames with a "Caused by" header placed
 * between the logger's own frames and the caller's. The same text goes to the log and to the crash
 * reporter, and the tests read both through LogCapture. AddStackTrace is also tested alone with
 * fixed stacks, and filters and engine messages go through the logger instance.
 */
using System.Text;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public class LumberjackTests : IDisposable
{
    private readonly LogCapture log;

    public LumberjackTests()
    {
        // The reset must leave no logger instance behind: the filters set by one test would
        // otherwise affect the next, and the last test expects none to exist.
        EngineRuntime.Reset(new ManualClock());
        log = new LogCapture();
    }

    public void Dispose() => log.Dispose();

    private static string[] Lines(string text) => text.Split('\n');

    [Fact]
    public void LinesBelowErrorReachNoSink()
    {
        Lumberjack.V("T", "v");
        Lumberjack.D("T", "d");
        Lumberjack.I("T", "i");
        Lumberjack.F("T", "f");
        Lumberjack.W("T", "w");
        Lumberjack.WS("T", "at A.B()", "w");
        Assert.Empty(log.Entries);
        Assert.Empty(log.Reports);
        Assert.Equal(Lumberjack.Level.Error, Lumberjack.LogLevel);
        Assert.Equal(6, Lumberjack.GetAndroidPriorityLogLevel());
    }

    /// <summary>
    /// Info and Fast share priority 4, so a priority cannot be turned back into a level. A value
    /// outside the enum, such as 9, gives 8.
    /// </summary>
    [Theory]
    [InlineData(Lumberjack.Level.Verbose, 2)]
    [InlineData(Lumberjack.Level.Debug, 3)]
    [InlineData(Lumberjack.Level.Info, 4)]
    [InlineData(Lumberjack.Level.Fast, 4)]
    [InlineData(Lumberjack.Level.Warning, 5)]
    [InlineData(Lumberjack.Level.Error, 6)]
    [InlineData((Lumberjack.Level)9, 8)]
    public void PrioritiesFollowTheLevelTable(Lumberjack.Level level, int priority) =>
        Assert.Equal(priority, Lumberjack.ConvertAndroidPriorityLogLevel(level));

    [Fact]
    public void AnErrorRunsItsValuesTogetherAndPutsTheCauseBeforeTheCallersFrame()
    {
        // Values are joined without separators and null is written as <null>. Only the first
        // value, "a", is repeated in the header.
        Lumberjack.E("Tag", "a", 1, null);

        (int priority, string tag, string text) = Assert.Single(log.Entries);
        Assert.Equal(6, priority);
        Assert.Equal("Ostrel", tag);
        string[] lines = Lines(text);
        Assert.Equal("[Tag] a1<null>", lines[0]);
        // The logger's own frames come first, then the header, then the frame that called the logger.
        int header = Array.IndexOf(lines, "Caused by: [Tag] a");
        // An index of -1 would mean no header and 0 no summary line before it, so one check covers
        // both.
        Assert.True(header > 0, text);
        Assert.All(lines[1..header], frame => Assert.StartsWith("\tat Ostrel.Foundation.Lumberjack.", frame));
        Assert.StartsWith("\tat " + typeof(LumberjackTests).FullName + "." + nameof(AnErrorRunsItsValuesTogetherAndPutsTheCauseBeforeTheCallersFrame), lines[header + 1]);

        (bool isException, string report) = Assert.Single(log.Reports);
        Assert.True(isException);
        Assert.Equal(text, report);
    }

    [Fact]
    public void AnErrorWithoutValuesIsTheTagAndTheStack()
    {
        Lumberjack.E("Empty");
        string[] lines = Lines(Assert.Single(log.Texts));
        // With an empty body the first frame follows the tag on the same line.
        Assert.StartsWith("[Empty] \tat Ostrel.Foundation.Lumberjack.", lines[0]);
        Assert.Contains("Caused by: [Empty] ", lines);
    }

    [Fact]
    public void ExceptionsGoIntoTheSummaryAndTheCauses()
    {
        Exception thrown;
        // The exception is really thrown because one that is only constructed has no stack trace,
        // and the frame below the cause header is checked.
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (Exception e)
        {
            thrown = e;
        }
        Lumberjack.E("Net", "first", thrown, "third");

        string text = Assert.Single(log.Texts);
        string[] lines = Lines(text);
        // The summary uses only the exception's message; its type name appears in the cause
        // header.
        Assert.Equal("[Net] firstboomthird", lines[0]);
        // With causes present, the current stack gets no header; the causes block follows it.
        Assert.DoesNotContain("Caused by: [Net] firstboom", lines);
        int cause = Array.IndexOf(lines, "Caused by: [Net] InvalidOperationException: boom");
        Assert.True(cause > 0, text);
        Assert.StartsWith("\tat " + typeof(LumberjackTests).FullName, lines[cause + 1]);
    }

    [Fact]
    public void AnExceptionAsFirstOrSecondValueNamesTheHeader()
    {
        // ES takes the stack as text from the caller. The second value was never thrown and has no
        // stack of its own, but its type and message still form a header.
        Lumberjack.ES("Two", "at Some.Frame()", "first", new Exception("second"));
        string[] lines = Lines(Assert.Single(log.Texts));
        Assert.Equal("[Two] firstsecond", lines[0]);
        Assert.Contains("Caused by: [Two] Exception: second", lines);
        Assert.Contains("\tat Some.Frame()", lines);
    }

    [Fact]
    public void OverPerfBudgetSkipsTheMainThreadQueueingFrames()
    {
        string stack = string.Join("\n",
            "   at Ostrel.UI.Core.KlintUISystem.AddToMainThreadQueue(MainThreadAction action)",
            "   at Ostrel.UI.Core.KlintUISystem.RunOnMainThread(Runnable runnable)",
            "   at Ostrel.Screens.GridView.Render()");
        // "slow: " alone names the header, trailing space included, and the 7 appears only in the
        // summary. For this tag the two queueing frames are skipped like logger frames, so the
        // cause points at GridView.Render.
        Lumberjack.ES(Tags.OVERPERFBUDGET, stack, "slow: ", 7);

        string text = Assert.Single(log.Texts);
        Assert.Contains(string.Join("\n",
            "\tat Ostrel.UI.Core.KlintUISystem.AddToMainThreadQueue(MainThreadAction action)",
            "\tat Ostrel.UI.Core.KlintUISystem.RunOnMainThread(Runnable runnable)",
            "Caused by: [OverPerfBudget] slow: ",
            "\tat Ostrel.Screens.GridView.Render()"), text);
    }

    /// <summary>
    /// Leading blanks before "at" become one tab, carriage returns go, and a line without "at" is
    /// left alone. The header follows the leading logger or System.Diagnostics frames; a null cause
    /// writes none. Rows three and four differ only in the flag, which moves the header past the
    /// KlintUISystem frame.
    /// </summary>
    public static TheoryData<string, string?, bool, string> StackCases => new()
    {
        { "  at Ostrel.Foundation.Lumberjack.Log()\n   at A.B()\r\n\tkept tab", "C", false, "\tat Ostrel.Foundation.Lumberjack.Log()\nCaused by: C\n\tat A.B()\n\tkept tab" },
        { "at A.B()\nat C.D()", null, false, "\tat A.B()\n\tat C.D()" },
        { "at Ostrel.UI.Core.KlintUISystem.RunOnMainThread(x)\nat A.B()", "C", false, "Caused by: C\n\tat Ostrel.UI.Core.KlintUISystem.RunOnMainThread(x)\n\tat A.B()" },
        { "at Ostrel.UI.Core.KlintUISystem.RunOnMainThread(x)\nat A.B()", "C", true, "\tat Ostrel.UI.Core.KlintUISystem.RunOnMainThread(x)\nCaused by: C\n\tat A.B()" },
        { "   at System.Diagnostics.StackTrace..ctor()\nbare line", "C", false, "\tat System.Diagnostics.StackTrace..ctor()\nCaused by: C\nbare line" },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void AddStackTracePlacesTheCause(string stack, string? cause, bool overPerfBudget, string expected)
    {
        var text = new StringBuilder();
        Lumberjack.AddStackTrace(text, stack, cause, overPerfBudget);
        Assert.Equal(expected, text.ToString());
    }

    /// <summary>
    /// A tag is written when it matches the first expression and not the second; an empty
    /// expression imposes no condition. "Network" passes ^(Auth|Net) but is dropped by the inverted
    /// "Net", so exclusion wins.
    /// </summary>
    public static TheoryData<string, string, string, bool> FilterCases => new()
    {
        { "", "^Input$", "Input", false },
        { "", "^Input$", "Inputs", true },
        { "view", "", "View", true },
        { "view", "", "Other", false },
        { "^(Auth|Net)", "Net", "Network", false },
        { "^(Auth|Net)", "Net", "AuthFlow", true },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void TagFiltersAreCaseInsensitiveExpressions(string match, string invert, string tag, bool written)
    {
        Lumberjack logger = Lumberjack.Instance;
        logger.TagMatchFilter = match;
        logger.TagInvertMatchFilter = invert;
        Lumberjack.E(tag, "line");
        Assert.Equal(written, log.Texts.Any(text => text.StartsWith("[" + tag + "] line", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnInvalidFilterIsReportedOnceAndLetsEveryLinePass()
    {
        // An unclosed group cannot be compiled. Two lines are logged to show that the complaint
        // comes once and that neither line is lost.
        Lumberjack.Instance.TagMatchFilter = "(";
        Lumberjack.E("First", "x");
        Lumberjack.E("Second", "y");

        string[] texts = log.Texts.ToArray();
        Assert.Single(texts, text => text.StartsWith("[Global] [Lumberjack] Invalid filter [(]", StringComparison.Ordinal));
        Assert.Contains(texts, text => text.StartsWith("[First] x", StringComparison.Ordinal));
        Assert.Contains(texts, text => text.StartsWith("[Second] y", StringComparison.Ordinal));
    }

    [Fact]
    public void EngineMessagesArriveUnderGlobal()
    {
        // Creates the logger before the engine logs anything, so that it is there to receive the
        // messages.
        _ = Lumberjack.Instance;
        EngineRuntime.LogWarning("quiet");
        EngineRuntime.Log("quiet too");
        EngineRuntime.LogError("loud");
        Exception thrown;
        try
        {
            throw new FormatException("bad");
        }
        catch (Exception e)
        {
            thrown = e;
        }
        EngineRuntime.LogException(thrown);

        string[] texts = log.Texts.ToArray();
        // The warning and the plain message fall below Error, which leaves the error and the
        // exception.
        Assert.Equal(2, texts.Length);
        Assert.StartsWith("[Global] loud\n", texts[0]);
        string[] lines = Lines(texts[1]);
        Assert.Equal("[Global] FormatException: bad", lines[0]);
        // Here the header also names the place of the throw after " in ", which is why the method
        // name is looked for in the header itself.
        int header = Array.FindIndex(lines, line => line.StartsWith("Caused by: [Global] FormatException: bad in ", StringComparison.Ordinal));
        Assert.True(header > 0, texts[1]);
        Assert.Contains(nameof(EngineMessagesArriveUnderGlobal), lines[header]);
        Assert.StartsWith("\tat ", lines[header + 1]);
    }

    [Fact]
    public void LinesFromOtherThreadsPassWithoutCreatingTheLogger()
    {
        var thread = new Thread(() => Lumberjack.E("Worker", "from a pool"));
        thread.Start();
        // Joining first ensures the line has been written. ExistingInstance is read because
        // Instance would create the logger and spoil the check.
        thread.Join();
        Assert.StartsWith("[Worker] from a pool", Assert.Single(log.Texts));
        Assert.Null(Lumberjack.ExistingInstance);
    }
}
