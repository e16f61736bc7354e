/*
 * Checks StringTableLocalization as installed in PlatformServices, using tables added in code or
 * JSON files in a temporary folder. Resolve answers at once, while Request queues and calls back
 * during a later step of the UiRig, which drives the frames. UiLocalizedText shows the same delay:
 * its label changes a frame after it is enabled or the language changes. Each test has its own
 * folder and rig, and Dispose resets the world before it disposes of the folder.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Services;
using Nightstep.Engine.Tests.Fixtures;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Tests.Services;

/// <summary>The string-table localization service: lookups with their fallbacks, tables read from files, and results that
/// arrive on a later frame.</summary>
public sealed class LocalizationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly UiRig _rig = new(800, 600);

    public void Dispose()
    {
        World.Reset();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use, so it follows whatever service is installed; the cast throws
    /// if that is another kind.
    /// </summary>
    private static StringTableLocalization Service => (StringTableLocalization)PlatformServices.Localization;

    private static void EnglishAndGerman()
    {
        // The German table lacks only.english, which makes that lookup fall back. The broken
        // entries use {1}, so a call with a single argument cannot be formatted.
        Service.AddTable("en", "English", new Dictionary<string, string>
        {
            ["menu.start"] = "Start",
            ["menu.coins"] = "{0} coins",
            ["only.english"] = "Only in English",
            ["broken"] = "Level {1}",
        });
        Service.AddTable("de", "Deutsch", new Dictionary<string, string>
        {
            ["menu.start"] = "Los",
            ["menu.coins"] = "{0:N0} Münzen",
            ["broken"] = "Stufe {1}",
        });
    }

    [Theory]
    [InlineData("en", "menu.start", null, "Start")]
    [InlineData("de", "menu.start", null, "Los")]
    [InlineData("de", "only.english", null, "Only in English")] // the fallback language
    [InlineData("de", "nowhere", "Built in", "Built in")] // the request's own text
    [InlineData("de", "nowhere", null, "nowhere")] // the key itself
    public void Resolve_FallsBackFromTheLanguageToEnglishToTheBuiltInTextToTheKey(string language, string key, string? fallback, string expected)
    {
        EnglishAndGerman();
        Assert.True(Service.SetLanguage(language));

        Assert.Equal(expected, Service.Resolve(key, fallback));
    }

    [Fact]
    public void Resolve_FormatsArgumentsInTheLanguagesCulture_AndShowsABadFormatUnformattedWithOneWarning()
    {
        EnglishAndGerman();
        Assert.Equal("12345 coins", Service.Resolve("menu.coins", null, 12345));
        Service.SetLanguage("de");
        // N0 groups digits by the German culture, whose separator is a dot; the English entry's
        // plain {0} adds no grouping.
        Assert.Equal("12.345 Münzen", Service.Resolve("menu.coins", null, 12345));

        // Only argument 0 exists, so {1} fails; the second call gives the same text without a
        // second warning.
        Assert.Equal("Stufe {1}", Service.Resolve("broken", null, 3));
        Assert.Equal("Stufe {1}", Service.Resolve("broken", null, 3));
        Assert.Single(Log.Entries, static e => e.Message.Contains("'broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void SetLanguage_WithoutATable_IsRefusedAndChangesNothing()
    {
        EnglishAndGerman();
        var changes = 0;
        Service.LanguageChanged += () => changes++;

        Assert.False(Service.SetLanguage("fr"));
        Assert.Equal("en", Service.Language);
        Assert.True(Service.SetLanguage("de"));
        // Choosing the current language again succeeds but raises no event, so the count stays at
        // 1.
        Assert.True(Service.SetLanguage("de"));
        Assert.Equal(1, changes);
    }

    /// <summary>Asks for a string in its own frame update, once.</summary>
    private sealed class Asker : Component
    {
        public readonly List<(int Frame, string Text)> Heard = [];
        /// <summary>
        /// -1 means not asked yet; after that it holds the frame of the request and keeps Update
        /// from asking again.
        /// </summary>
        public int AskedIn = -1;

        protected internal override void Update()
        {
            if (AskedIn < 0)
            {
                AskedIn = Timing.GameTime.FrameCount;
                PlatformServices.Localization.Request("menu.coins", text => Heard.Add((Timing.GameTime.FrameCount, text)), null, 7);
                Assert.Empty(Heard);
            }
        }
    }

    [Fact]
    public void Request_CompletesOnTheNextFrame_NeverInsideTheCallOrTheSameFrame()
    {
        EnglishAndGerman();
        var asker = new Entity("Asker").AddComponent<Asker>();

        // This step runs the Update that makes the request, and the rest of that frame must not
        // deliver the answer. It comes one frame later, and three more steps show that it comes
        // only once.
        _rig.Step();
        Assert.Empty(asker.Heard);
        _rig.Step();
        Assert.Equal([(asker.AskedIn + 1, "7 coins")], asker.Heard);
        _rig.Step(3);
        Assert.Single(asker.Heard);
    }

    [Fact]
    public void Request_Cancelled_NeverCallsBack_AndAFailingHandlerIsLoggedWhileTheOthersRun()
    {
        EnglishAndGerman();
        var heard = new List<string>();
        var cancelled = Service.Request("menu.start", heard.Add);
        // The throwing handler sits between the cancelled request and a good one, so the third
        // result shows that the queue goes on past the failure.
        Service.Request("menu.start", static _ => throw new InvalidOperationException("boom"));
        Service.Request("menu.coins", heard.Add, null, 2);
        cancelled.Cancel();

        _rig.Step();

        Assert.Equal(["2 coins"], heard);
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(0, Service.PendingCount);
    }

    [Fact]
    public void LocalizedText_ShowsTheStringNextFrame_FollowsTheLanguage_AndDisabledWritesNothing()
    {
        EnglishAndGerman();
        var e = UiRig.Add(_rig.CanvasEntity.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f));
        // Inactive while it is put together, so the text component is first enabled with its key
        // and arguments already set.
        e.SetActive(false);
        var label = e.AddComponent<UiText>();
        label.Text = "placeholder";
        var loc = e.AddComponent<UiLocalizedText>();
        loc.Key = "menu.coins";
        loc.Arguments = [40];
        e.SetActive(true);

        Assert.Equal("placeholder", label.Text);
        _rig.Step();
        Assert.Equal("40 coins", label.Text);

        Service.SetLanguage("de");
        _rig.Step();
        Assert.Equal("40 Münzen", label.Text);

        // New arguments are followed by switching off before the next frame: the label stays as it
        // was, and 41 appears only a frame after it is switched on again.
        loc.SetArguments(41);
        e.SetActive(false);
        _rig.Step(2);
        Assert.Equal("40 Münzen", label.Text);
        e.SetActive(true);
        _rig.Step();
        Assert.Equal("41 Münzen", label.Text);
    }

    [Theory]
    [InlineData("broken.json", "{ \"language\": \"fr\", ", "broken.json")]
    [InlineData("nolang.json", "{ \"name\": \"Français\", \"strings\": {} }", "field \"language\"")]
    [InlineData("badlang.json", "{ \"language\": \"../../x\", \"name\": \"X\", \"strings\": {} }", "field \"language\"")]
    [InlineData("nostrings.json", "{ \"language\": \"fr\", \"name\": \"Français\" }", "field \"strings\"")]
    [InlineData("array.json", "[1, 2]", "must hold an object")]
    public void LoadTables_ABadTable_IsReportedWithTheFileAndField_AndTheGoodOnesLoad(string file, string text, string reported)
    {
        // A good table lies beside the bad one, to show that one failure does not stop the rest of
        // the folder from loading.
        File.WriteAllText(_folder.File("en.json"), "{ \"language\": \"en\", \"name\": \"English\", \"strings\": { \"menu.start\": \"Start\" } }");
        File.WriteAllText(_folder.File(file), text);

        Service.LoadTables(_folder.Path);

        Assert.Equal(["en"], Service.Languages.Select(static l => l.Code));
        Assert.Equal("Start", Service.Resolve("menu.start"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(file, StringComparison.Ordinal) && e.Message.Contains(reported, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadTables_AValueThatIsNoText_IsLeftOutAlone_EnglishComesFirst_AndTheLanguageIsKept()
    {
        File.WriteAllText(_folder.File("de.json"), "{ \"language\": \"de\", \"name\": \"Deutsch\", \"strings\": { \"a\": \"A-de\", \"b\": 5 } }");
        File.WriteAllText(_folder.File("en.json"), "{ \"language\": \"en\", \"name\": \"English\", \"strings\": { \"a\": \"A\", \"b\": \"B\" } }");
        Service.LoadTables(_folder.Path);
        Service.SetLanguage("de");

        // Loading again with German chosen must not put English back as the current language.
        Service.LoadTables(_folder.Path);

        // By file name de.json would come first, so this order shows that English is put in front.
        Assert.Equal(["en", "de"], Service.Languages.Select(static l => l.Code));
        Assert.Equal("de", Service.Language);
        // The German b is a number and was left out, so b falls back to the English B while a
        // stays German.
        Assert.Equal(("A-de", "B"), (Service.Resolve("a"), Service.Resolve("b")));
        Assert.Contains(Log.Entries, static e => e.Message.Contains("de.json", StringComparison.Ordinal) && e.Message.Contains("\"strings.b\"", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadTables_FromAMissingFolder_WarnsOnce_AndTextsKeepTheirBuiltInWords()
    {
        Service.LoadTables(_folder.File("nothing-here"));

        Assert.Empty(Service.Languages);
        Assert.Equal("Start", Service.Resolve("menu.start", "Start"));
        // The missing folder gives the only warning; resolving an unknown key adds none of its
        // own.
        Assert.Single(Log.Entries, static e => e.Level == LogLevel.Warning);
    }
}
