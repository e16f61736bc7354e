/*
 * Checks the English and German string tables against each other and against the keys the game
 * uses. One test compares the tables' key sets, placeholders and blank texts. The other loads
 * scenes through a MenuRig, lets Collect gather the keys held by the entities' components, adds
 * the keys chosen at run time and looks the result up in the English table. That lookup covers
 * German too, because the first test demands equal key sets. A key picked in code is seen by no
 * component scan, so it has to be added to the lists in the second test.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Localization;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Input;
using Nightstep.Game.Missions;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Menus;

namespace Nightstep.Game.Tests.Content;

/// <summary>The game's string tables: both languages complete, the same placeholders in each, and every key the game's
/// screens ask for present.</summary>
public sealed partial class StringTableTests
{
    private static Dictionary<string, string> Table(string code)
    {
        // ToDictionary runs before the document is disposed, so the returned strings outlive it. A
        // key written twice in the file makes ToDictionary throw, which fails the test instead of
        // hiding one of the texts.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameText.DefaultFolder, code + ".json")));
        return doc.RootElement.GetProperty("strings").EnumerateObject().ToDictionary(static p => p.Name, static p => p.Value.GetString()!);
    }

    /// <summary>
    /// Captures only the number and skips any format after it, so "{0}" and "{0:N0}" both count as
    /// placeholder 0.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Distinct and Order make the result independent of word order and repeats: "{1} of {0}, {1}"
    /// gives "0", "1". A translation may therefore move or repeat a value, but not drop or add one.
    /// </summary>
    private static string[] Placeholders(string text) => Placeholder().Matches(text).Select(static m => m.Groups[1].Value).Distinct().Order().ToArray();

    [Fact]
    public void GermanTable_HasEveryEnglishKey_AndNoOther_WithTheSamePlaceholders()
    {
        var en = Table("en");
        var de = Table("de");

        // Sorted, so the order of lines in the files does not matter. This has to pass before the
        // loop, where de[key] would throw on a missing key without naming both tables'
        // differences.
        Assert.Equal(en.Keys.Order(), de.Keys.Order());
        foreach (var (key, english) in en)
        {
            Assert.True(Placeholders(english).SequenceEqual(Placeholders(de[key])), $"{key}: \"{english}\" and \"{de[key]}\"");
            Assert.False(string.IsNullOrWhiteSpace(de[key]), key);
        }
    }

    [Fact]
    public void EveryKeyTheScreensAskFor_IsInTheTables()
    {
        var en = Table("en");
        var asked = new SortedSet<string>(StringComparer.Ordinal);
        using (var rig = new MenuRig())
        {
            // Taken before the loop loads other scenes, so the keys of what the rig itself puts up
            // are included.
            Collect(asked);
            foreach (var scene in new[] { TrainingScenes.Takedown, TrainingScenes.Dash, GeneratedLevelScene.Name })
            {
                SceneManager.LoadScene(scene);
                rig.RunFrames(1);
                Collect(asked);
            }
            // keys the screens choose at run time
            asked.UnionWith(["customize.price", "customize.owned", "customize.selected", CustomizeMenuLogic.RangeKey, CustomizeMenuLogic.RangeMaxKey,
                CustomizeMenuLogic.ShortKey, CustomizeEntryMenuLogicBase.ShortKey, "customize.dashLevel", "customize.dashLevelMax", "settings.on", "settings.off",
                RewardedVideoCard.TitleKey, RewardedVideoCard.ExplanationKey, RewardedVideoCard.SkipKey, RewardedVideoCard.CountdownKey, RewardedVideoCard.DoneKey]);
            asked.UnionWith(TipsSettings.GetInstance().localizedTipsList);
            // the pause menu's and the desktop rows' keys chosen at run time, the actions' names, the captions
            asked.UnionWith(["settings.windowed", "settings.fullscreen", "settings.standard", "settings.colourBlind", "settings.controlsOpen",
                "controls.waitKey", "controls.waitMouse", "controls.waitPad", "controls.moved", "controls.movedNone", "controls.refusedReserved",
                "controls.refusedSlot", "controls.resetDone", "controls.hint.keyboard", "controls.hint.gamepad", "controls.hint.pointer",
                "controls.hint.waiting", "controls.hint.waitingPad", AlertCaptions.SpottedKey, AlertCaptions.SearchingKey, "caption.offScreen",
                "caption.left", "caption.right", "caption.above", "caption.below", "caption.nearby"]);
            asked.UnionWith(GameActions.All.Select(static a => GameActions.LabelKey(a.Action)));
            // The fixed pad and mouse keys are optional; OfType drops the nulls.
            asked.UnionWith(GameActions.All.SelectMany(static a => new[] { a.FixedPadKey, a.FixedMouseKey }).OfType<string>());
            // A skin's name key is its save prefix, a dot and its data name, so renaming either
            // one also needs a new table entry.
            asked.UnionWith(GameSettings.GetSkinCustomizationSettings()._skins.Select(static s => s.GetSaveNamePrefix() + "." + s._dataName));
            asked.UnionWith(GameSettings.GetDashCustomizationSettings()._entries.Select(static s => s.GetSaveNamePrefix() + "." + s._dataName));
        }

        // Guards against an empty pass: the check below would succeed on a set that the scans had
        // barely filled.
        Assert.True(asked.Count > 60, $"only {asked.Count} keys found");
        Assert.DoesNotContain(asked, k => !en.ContainsKey(k));
    }

    private static void Collect(ISet<string> keys)
    {
        foreach (var e in World.Entities)
        {
            foreach (var c in e.Components)
            {
                switch (c)
                {
                    // The pattern skips texts whose key is null or empty; those ask the table for
                    // nothing.
                    case UiLocalizedText { Key.Length: > 0 } text:
                        keys.Add(text.Key);
                        break;
                    case LocHookLevelIndex hook:
                        // Added without a length check, so a hook left with an empty key is looked
                        // up like any other and reported.
                        keys.Add(hook.p_key);
                        break;
                    case TrainingHintsComponent hints:
                        // a lesson that names inputs has one text per device
                        keys.UnionWith(hints.p_hints.SelectMany(static h => h.p_perDevice
                            ? Enum.GetValues<InputDeviceKind>().Select(d => h.p_key + "." + InputPrompts.DeviceSuffix(d))
                            : [h.p_key]));
                        break;
                }
            }
            // windows built hidden hold their texts too
            var hidden = new List<UiLocalizedText>();
            // A text is reached again from each of its ancestors; the set keeps one copy of its
            // key.
            e.GetComponentsInChildren(hidden, includeInactive: true);
            keys.UnionWith(hidden.Where(static t => t.Key.Length > 0).Select(static t => t.Key));
        }
    }
}
