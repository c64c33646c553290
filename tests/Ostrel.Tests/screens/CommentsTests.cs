/*
 * Checks the comments panel from its helpers up to the mounted component. The first tests call
 * static helpers directly: relative times, rich text building, service model conversion, count
 * shortening, store updates and layout offsets. The later ones start the UI harness, put a thread
 * into the shared CommentsStore by dispatching PageFetched, mount the panel with MountPanel, and
 * step frames until Find sees the wanted element in the current render tree. The constructor pins
 * the static clock and time zone for each test case, and Dispose must put them back because they
 * outlive the instance.
 */
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Screens;

public sealed class CommentsTests : IDisposable
{
    /// <summary>
    /// March 14, 2026 at 15:00 UTC. The expected dates are counted back from here, so changing it
    /// means recomputing the month names and clock times in the relative time cases.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 14, 15, 0, 0, TimeSpan.Zero);

    private readonly FreshStores stores = new();
    private readonly UITestHarness harness = new();
    /// <summary>
    /// Set by MountPanel and replaced on each mount, so Find searches only the tree mounted last.
    /// It is null before the first mount, and Find then returns null.
    /// </summary>
    private KlintUISystem.KlintUISystemRenderTree? tree;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one. The UTC zone
    /// keeps texts such as "3:00pm" the same on machines in other zones.
    /// </summary>
    public CommentsTests()
    {
        TimeFormatUtils.UtcNow = () => Now;
        TimeFormatUtils.LocalZone = TimeZoneInfo.Utc;
    }

    public void Dispose()
    {
        // Both properties are static, so a frozen clock left here would leak into whatever test
        // runs next in the process.
        TimeFormatUtils.UtcNow = static () => DateTimeOffset.UtcNow;
        TimeFormatUtils.LocalZone = TimeZoneInfo.Local;
        harness.Dispose();
        stores.Dispose();
    }

    /// <summary>
    /// The cases sit on both sides of each switch: 60 s starts minutes, 2700 s (45 minutes) starts
    /// hours, 86400 s starts "Yesterday" and 172800 s starts a date with a time. Minutes round
    /// down, so 2699 s is 44.98 minutes and reads "44 mins". The case 2591999 - 3599 is 2588400 s,
    /// or 29 days and 23 hours, which lands on February 12 at 16:00; at a full 30 days the time of
    /// day is dropped.
    /// </summary>
    [Theory]
    [InlineData(-3600, "Just now")] // a clock ahead of ours
    [InlineData(0, "Just now")]
    [InlineData(59, "Just now")]
    [InlineData(60, "1 min")]
    [InlineData(119, "1 min")]
    [InlineData(120, "2 mins")]
    [InlineData(2699, "44 mins")]
    [InlineData(2700, "1 hr")]
    [InlineData(5399, "1 hr")]
    [InlineData(5400, "1 hrs")]
    [InlineData(7200, "2 hrs")]
    [InlineData(86399, "23 hrs")]
    [InlineData(86400, "Yesterday")]
    [InlineData(172799, "Yesterday")]
    [InlineData(172800, "March 12 at 3:00pm")]
    [InlineData(2591999 - 3599, "February 12 at 4:00pm")]
    [InlineData(2592000, "February 12")]
    public void The_relative_time_follows_the_elapsed_seconds(long elapsed, string expected)
    {
        // Subtracting turns the elapsed seconds into a timestamp, so the negative case becomes a
        // time one hour in the future.
        Assert.Equal(expected, TimeFormatUtils.GetRelativeTimeText(Now.ToUnixTimeSeconds() - elapsed));
    }

    [Fact]
    public void Outside_text_shows_its_tags_as_written_and_only_our_own_tags_render()
    {
        // The text "x" and the body differ on purpose: the expected string holds only the body,
        // which shows that the body wins when both are set.
        var comment = new Comment { id = "c", text = "x", author = new OwnerModel { Name = "<b>Eve</b>" }, body = new TextWithRangesModel { Text = "<color=#FF0000>red</color> <sprite=0>" } };
        string rich = CommentsComponent.BuildTextProps(comment, 400f).localizedText!.ToString()!;
        var elements = new List<TextElement>();
        RichTextParser.Parse(rich, true, elements);
        // Drops elements without a positive code point and the tag breakers, leaving what a reader
        // would see. The string can only match if the outside tags came through as plain
        // characters.
        string shown = string.Concat(elements.Where(e => e.CodePoint > 0 && e.CodePoint != TextFormatUtils.TAG_BREAKER).Select(e => char.ConvertFromUtf32(e.CodePoint)));

        Assert.Equal("<b>Eve</b>: <color=#FF0000>red</color> <sprite=0>", shown);
        // The name has 10 characters, so this takes the first 12 elements. All of them must be
        // bold, which also proves that the "</b>" inside the name did not end the bold early.
        Assert.All(elements.Take("<b>Eve</b>".Length + 2), e => Assert.True(e.Style.HasFlag(FontStyles.Bold))); // our own bold
        Assert.Equal("", CommentsComponent.BuildTextProps(new Comment { id = "d", text = "" }, 400f).localizedText!.ToString());
        Assert.Equal("", CommentsComponent.BuildTextProps(null, 400f).localizedText!.ToString());
    }

    [Fact]
    public void Service_comments_without_author_text_or_known_reactions_are_kept_readable()
    {
        // Each field tries one fallback: the missing Text is filled from Body, the zero Timestamp
        // from CreatedTime, and the negative count becomes 0. Of the three reactions only LIKE
        // survives, since SPARKLE is not a known type and the last has none.
        Comment? noAuthor = Comment.From(new CommentModel
        {
            Id = "c1",
            Body = new TextWithRangesModel { Text = "body only" },
            Timestamp = 0,
            CreatedTime = 1700000000,
            ReactionCount = -4,
            TopReactions = [new() { ReactionType = "LIKE", Count = 2 }, new() { ReactionType = "SPARKLE", Count = 9 }, new() { ReactionType = null, Count = 1 }],
        });
        Assert.NotNull(noAuthor);
        Assert.Null(noAuthor!.author);
        Assert.Equal("body only", noAuthor.text);
        Assert.Equal(1700000000, noAuthor.timestamp);
        Assert.Equal(0, noAuthor.reactionCount);
        Assert.Equal(new Dictionary<FeedbackReactionType, int> { [FeedbackReactionType.LIKE] = 2 }, noAuthor.topReactions);
        // An id is required: without one the conversion gives null instead of a comment, as it
        // does for a null model.
        Assert.Null(Comment.From(new CommentModel { Text = "no id" }));
        Assert.Null(Comment.From(null));

        // With no reactions the footer is the time alone, with no separator. The timestamp lies
        // 600 s ahead of the pinned clock and still reads "Just now".
        Assert.Equal("Just now", CommentComponent.FooterText(new Comment { id = "f", timestamp = Now.ToUnixTimeSeconds() + 600 }));
        Assert.Equal("1.2K · 5 mins", CommentComponent.FooterText(new Comment { id = "g", reactionCount = 1234, timestamp = Now.ToUnixTimeSeconds() - 300 }));
    }

    /// <summary>
    /// Digits are cut, not rounded: 1999 gives 1.9k and 3,450,000 gives 3.4m. A zero decimal is
    /// left out (1000 is "1k"), and 12345 shows no decimal at all.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1999, "1.9k")]
    [InlineData(12345, "12k")]
    [InlineData(3_450_000, "3.4m")]
    public void Counts_shorten_downwards(long count, string text) => Assert.Equal(text, NumberTruncationUtils.Textify(count));

    /// <summary>
    /// Builds a page of comments whose text is "t" plus the id. The cursor and the more flag are
    /// passed on as given, so a test can combine them inconsistently.
    /// </summary>
    private static CommentsStore.Dispatchables.PageFetched Page(string feedbackId, string? cursor, bool more, params string[] ids) =>
        new(feedbackId, ids.Select(id => new Comment { id = id, text = "t" + id }).ToList(), cursor, more);

    [Fact]
    public void Pages_append_once_by_id_live_comments_go_on_top_and_a_failure_changes_nothing_on_screen()
    {
        // A separate store instead of CommentsStore.Instance. Actions reach it through
        // FreshStores.Apply, and the finally block detaches it from the dispatcher even when an
        // assertion fails.
        var store = new CommentsStore();
        try
        {
            Assert.Null(store.GetComments(""));
            Assert.Null(store.GetComments("f"));
            Assert.True(FreshStores.Apply(store, Page("f", "c1", true, "1", "2")));
            // Overlaps the first page on id "2", which must appear once in the thread and keep its
            // place, while "3" goes to the end.
            Assert.True(FreshStores.Apply(store, Page("f", "c2", false, "2", "3")));
            Assert.True(FreshStores.Apply(store, new CommentsStore.Dispatchables.LatestComment("f", new Comment { id = "live" })));
            // The same live id again adds nothing and gives false, as does a live comment for a
            // thread that was never loaded.
            Assert.False(FreshStores.Apply(store, new CommentsStore.Dispatchables.LatestComment("f", new Comment { id = "live" })));
            Assert.False(FreshStores.Apply(store, new CommentsStore.Dispatchables.LatestComment("unknown", new Comment { id = "x" })));
            Assert.False(FreshStores.Apply(store, new CommentsStore.Dispatchables.PageFailed("f")));

            Comments thread = store.GetComments("f")!;
            Assert.Equal(["live", "1", "2", "3"], thread.comments.Select(c => c.id));
            Assert.False(thread.hasNextPage);
            Assert.Equal("c2", thread.endCursor);

            // False here does not mean that nothing was stored: the index is 3 on the next line.
            // Moving through the thread just does not count as a change.
            Assert.False(FreshStores.Apply(store, new CommentsStore.Dispatchables.UpdateCurrentCommentIndex("f", 3)));
            Assert.Equal(3, store.GetCommentIndex("f"));
            Assert.Equal(0, store.GetCommentIndex("other"));

            // A page claiming more without a cursor cannot be followed: paging stops there.
            FreshStores.Apply(store, Page("g", null, true, "a"));
            Assert.False(store.GetComments("g")!.hasNextPage);
        }
        finally
        {
            store.DetachFromDispatch();
        }
    }

    [Fact]
    public void Lengths_are_text_height_plus_72_and_offsets_run_on_from_the_first_new_comment()
    {
        // The same state goes through all three calls, because ApplyLayouts keeps earlier lengths
        // in itemLayoutsMap. Each call passes heights for the new comments only.
        var state = new CommentsComponent.State();
        Comment a = new() { id = "a" }, b = new() { id = "b" }, c = new() { id = "c" }, live = new() { id = "live" };
        // Heights 28 and 0 give lengths 28 + 72 = 100 and 0 + 72 = 72, so b starts at 100, where a
        // ends.
        CommentsComponent.ApplyLayouts(state, [a, b], new Dictionary<Comment, float> { [a] = 28f, [b] = 0f });
        Assert.Equal((100f, 0f), (state.itemLayoutsMap[a].length, state.itemLayoutsMap[a].offset));
        Assert.Equal((72f, 100f, 1), (state.itemLayoutsMap[b].length, state.itemLayoutsMap[b].offset, state.itemLayoutsMap[b].index));

        // c starts at 100 + 72 = 172, after the two lengths kept from the first call, and is 56 +
        // 72 = 128 long.
        CommentsComponent.ApplyLayouts(state, [a, b, c], new Dictionary<Comment, float> { [c] = 56f });
        Assert.Equal((128f, 172f, 2), (state.itemLayoutsMap[c].length, state.itemLayoutsMap[c].offset, state.itemLayoutsMap[c].index));

        // A live comment on top moves everything after it down by its own length.
        CommentsComponent.ApplyLayouts(state, [live, a, b, c], new Dictionary<Comment, float> { [live] = 28f });
        // The live comment takes 28 + 72 = 100, so a moves from 0 to 100, b from 100 to 200 and c
        // from 172 to 272. The indexes shift by one as well.
        Assert.Equal([0f, 100f, 200f, 272f], new[] { live, a, b, c }.Select(x => state.itemLayoutsMap[x].offset));
        Assert.Equal([0, 1, 2, 3], new[] { live, a, b, c }.Select(x => state.itemLayoutsMap[x].index));
    }

    [Fact]
    public void Measured_heights_grow_with_wrapped_lines_and_an_empty_text_measures_nothing()
    {
        harness.StartUI();
        var one = CommentsComponent.BuildTextProps(new Comment { id = "1", text = "Nice", author = new OwnerModel { Name = "Ada" } }, 500f);
        // Eight repeats of a 32-character phrase with spaces between make 263 characters, enough
        // to wrap several times at a width of 500.
        var many = CommentsComponent.BuildTextProps(new Comment
        {
            id = "2",
            text = string.Join(' ', Enumerable.Repeat("a rather long comment that wraps", 8)),
            author = new OwnerModel { Name = "Bo" },
        }, 500f);
        var empty = CommentsComponent.BuildTextProps(new Comment { id = "3", text = "" }, 500f);
        IReadOnlyList<KlintUITextMeshComponent.State>? states = null;
        // The sizes arrive through the callback, so states stays null until the harness has
        // stepped far enough. The results are read in the order of the inputs.
        TextLayoutUtils.GetTextPreferredSize([one, many, empty], FitMode.Unconstrained, FitMode.PreferredSize, s => states = s);
        harness.StepUntil(() => states is not null);

        Assert.InRange(states![0].preferredHeight, 15f, 40f);
        Assert.True(states[1].preferredHeight > 3 * states[0].preferredHeight, $"{states[1].preferredHeight} vs {states[0].preferredHeight}");
        Assert.Equal(0f, states[2].preferredHeight);
    }

    // ----- the panel -----

    private KlintUIElement? Find(string name) => Racing.Read(() => Find(tree?.currentRoot, name));

    /// <summary>
    /// Searches depth first and tests an element before its children, so with duplicate names the
    /// first one in tree order wins. Gives null for a null element or when nothing matches, which
    /// lets calls be nested to look inside one card.
    /// </summary>
    private static KlintUIElement? Find(KlintUIElement? element, string name)
    {
        if (element is null) return null;
        if (element.GetName() == name) return element;
        foreach (KlintUIElement child in element.GetChildren())
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Touches Textures.Instance for its side effect and installs the base materials before the
    /// first render. Each call creates a new render tree and leaves an earlier one mounted.
    /// </summary>
    private void MountPanel(string feedbackId, float width = 600f)
    {
        _ = Textures.Instance;
        BaseMaterials.Install(Materials.Instance);
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var root = new KlintUIContainerComponent.Props { sizeDelta = new(width, 466f) };
        root.children.Add(KlintUISystem.CreateElement<CommentsComponent>("Comments",
            new CommentsComponent.Props { feedbackId = feedbackId, width = width, padding = 12f, sizeDelta = new(width, 466f) }));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", root));
    }

    [Fact]
    public void A_loaded_thread_shows_measured_cards_and_a_comment_without_author_has_no_picture()
    {
        harness.StartUI();
        // Touched before the dispatch so that the store exists when the page is sent. The page is
        // in place before the panel mounts, so the panel finds a loaded thread.
        _ = CommentsStore.Instance;
        var page = new List<Comment>
        {
            new() { id = "c1", text = "First!", author = new OwnerModel { Name = "Ada", ProfilePicture = new ImageModel { Uri = "https://pics.test/ada" } }, reactionCount = 2, topReactions = { [FeedbackReactionType.LOVE] = 2 } },
            new() { id = "c2", text = "No author here" },
        };
        KlintDispatch.Instance.Dispatch(new CommentsStore.Dispatchables.PageFetched("f1", page, null, false));
        MountPanel("f1");

        // A card is named "Comment" plus the comment's id and its index in brackets, so these
        // names also check the order.
        harness.StepUntil(() => Find("Commentc2(1)") is Element { state: Element.State.MOUNTED }
            && Find("Commentc1(0)") is Element { state: Element.State.MOUNTED });
        harness.StepFrames(5);
        // Looks for the part inside the named card only, so a picture in the first card cannot
        // satisfy a check on the second.
        bool Has(string card, string part) => Racing.Read(() => Find(Find(tree?.currentRoot, card), part) is not null);
        harness.StepUntil(() => Has("Commentc1(0)", CommentComponent.PROFILE_PICTURE_ELEM_NAME));
        Assert.True(Has("Commentc1(0)", CommentComponent.COMMENT_REACTION_ICONS_ELEM_NAME));
        Assert.True(Has("Commentc2(1)", CommentComponent.COMMENT_TEXT_ELEM_NAME));
        Assert.False(Has("Commentc2(1)", CommentComponent.PROFILE_PICTURE_ELEM_NAME));
        Assert.False(Has("Commentc2(1)", CommentComponent.COMMENT_REACTION_ICONS_ELEM_NAME));
        float cardHeight = Racing.Read(() => Find("Commentc1(0)")!.GetProps()!.sizeDelta.Y);
        // The 15 to 40 range is the one used for a single line in the measuring test, so the card
        // must be between 75 and 100 high.
        Assert.InRange(cardHeight, 60f + 15f, 60f + 40f); // one line of text plus the card's fixed parts

        // Gazing at the panel moves it towards the viewer.
        var collider = (Element)Find(CommentsComponent.COMMENTS_COLLIDER_ELEM_NAME)!;
        // Calls the hover handler directly instead of moving a pointer. The wait after it compares
        // Z exactly, so neither a missing container nor a position in between ends it.
        collider.GetProps()!.hoverOnEvent!(collider, new HoverEventArgs(null, default));
        // The container is briefly absent while the hover re-renders the panel.
        harness.StepUntil(() => Racing.Read(() => Find(CommentsComponent.COMMENTS_CONTAINER_ELEM_NAME)?.GetProps()?.anchoredPosition3D.Z) == CommentsComponent.ACTIVE_Z);
    }

    [Fact]
    public void An_empty_feedback_id_keeps_the_loading_look_and_never_shows_a_pager()
    {
        harness.StartUI();
        MountPanel("");
        harness.StepUntil(() => Find(CommentsComponent.COMMENTS_BG_ELEM_NAME) is Element { state: Element.State.MOUNTED });
        // The extra frames give a pager time to appear; checking straight after the mount could
        // pass merely because nothing had rendered yet.
        harness.StepFrames(10);
        var background = (KlintUIImageMeshComponent.Props)Find(CommentsComponent.COMMENTS_BG_ELEM_NAME)!.GetProps()!;
        Assert.Same(Materials.Instance.LoadingThumbnail, background.material);
        Assert.Null(Find(CommentsComponent.PAGER_ELEM_NAME));
    }

    [Fact]
    public void An_empty_thread_renders_nothing_and_a_narrow_panel_shows_no_pager()
    {
        harness.StartUI();
        _ = CommentsStore.Instance;
        // A loaded thread with no comments differs from one not loaded: here even the container is
        // missing, while an empty feedback id still shows the background.
        KlintDispatch.Instance.Dispatch(new CommentsStore.Dispatchables.PageFetched("empty", [], null, false));
        KlintDispatch.Instance.Dispatch(new CommentsStore.Dispatchables.PageFetched("f2", [new Comment { id = "c9", text = "hi" }], null, false));

        MountPanel("empty");
        harness.StepUntil(() => Find("Comments") is Element { state: Element.State.MOUNTED });
        harness.StepFrames(10);
        Assert.Null(Find(CommentsComponent.COMMENTS_CONTAINER_ELEM_NAME));

        // A width of 20 is less than twice the padding of 12. The background still mounts, but no
        // pager does, although the thread has a comment.
        MountPanel("f2", width: 20f);
        harness.StepUntil(() => Find(CommentsComponent.COMMENTS_BG_ELEM_NAME) is Element { state: Element.State.MOUNTED });
        harness.StepFrames(10);
        Assert.Null(Find(CommentsComponent.PAGER_ELEM_NAME));
    }

    [Fact]
    public void Unmounting_logs_the_browsing_once_with_nothing_browsed_as_zero()
    {
        harness.StartUI();
        _ = CommentsStore.Instance;
        KlintDispatch.Instance.Dispatch(new CommentsStore.Dispatchables.PageFetched("f3", [new Comment { id = "c1", text = "hi" }], null, false));
        // A concurrent queue, so the handler may be called from a thread other than the test's.
        // Other event names are filtered out.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action<string, string> record = (name, extras) =>
        {
            if (name == "cvnostrel_comments_browsing") logged.Enqueue(extras);
        };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on recording during later tests.
        Ostrel.Platform.Native.ZelqQuillmark.EventLogged += record;
        try
        {
            MountPanel("f3");
            harness.StepUntil(() => Find("Commentc1(0)") is Element { state: Element.State.MOUNTED });
            // Rendering the same tree with a root that has no children is what unmounts the panel.
            harness.System.RenderTree(tree!, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", new KlintUIContainerComponent.Props()));
            harness.StepUntil(() => !logged.IsEmpty);
            // Steps on after the first entry so that a second log would have time to arrive and
            // make Assert.Single fail.
            harness.StepFrames(10);

            using var json = System.Text.Json.JsonDocument.Parse(Assert.Single(logged));
            Assert.Equal("f3", json.RootElement.GetProperty("media_id").GetString());
            Assert.Equal(0, json.RootElement.GetProperty("max_comment_index").GetInt32());
            Assert.Equal(0.0, json.RootElement.GetProperty("comments_active_duration").GetDouble());
        }
        finally
        {
            Ostrel.Platform.Native.ZelqQuillmark.EventLogged -= record;
        }
    }
}
