// The on-screen stand-in for a rewarded video: a card over everything that says plainly that no advertisement is
// shown, fills a bar for a few seconds of real time and then counts as watched. Skip (button, Esc, gamepad B) ends it
// at once as skipped. It survives scene loads while it is up.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Services;

/// <summary>
/// Lets the offline service give its listeners an honest ending for a video nobody sees. Create
/// builds the entity tree, hands the component its service, placement and duration, and switches
/// the tree on last. From then on Update adds up time, redraws through Refresh and decides when the
/// card is over. Skipping, running to the end and being destroyed from outside all meet in End,
/// which passes only the first result on to the service.
/// </summary>
public sealed class RewardedVideoCard : Component
{
    public const string Title = "Rewarded video (stand-in)";
    public const string Explanation =
        "This build shows no advertisements. This card stands in for a short video: let it run to the end for the bonus, or skip it.";
    public const string SkipLabel = "Skip (Esc / B)";
    /// <summary>
    /// The placeholder takes the whole seconds left, worked out in Refresh; a translated text under
    /// CountdownKey is given the same argument.
    /// </summary>
    public const string CountdownText = "Bonus in {0} s";
    public const string DoneText = "Done";

    /// <summary>String table keys of the card's texts (each falls back to the English above).</summary>
    public const string TitleKey = "video.title";
    public const string ExplanationKey = "video.explanation";
    public const string SkipKey = "video.skip";
    public const string CountdownKey = "video.countdown";
    public const string DoneKey = "video.done";

    /// <summary>Above every other overlay of the game.</summary>
    public const int CardSortingOrder = 1000;

    public const Key SkipInputKey = Key.Escape;
    public const GamepadButton SkipPadButton = GamepadButton.East;

    [NonSerialized] private OfflineRewardedVideo? _service;
    [NonSerialized] private string _placementId = "";
    /// <summary>
    /// Set by End and not cleared again, so a card reports one result at most.
    /// </summary>
    [NonSerialized] private bool _finished;
    /// <summary>
    /// The number of seconds last written to the countdown. The starting -1 cannot equal a real
    /// count, so the first Refresh writes the text.
    /// </summary>
    [NonSerialized] private int _shownLeft = -1;
    /// <summary>
    /// Finite and above zero once Create has set it; Refresh divides by it.
    /// </summary>
    private float _duration;
    private float _elapsed;
    public UiImage? p_progressFill;
    public UiText? p_countdown;
    public UiButton? p_skipButton;
    [NonSerialized] private UiLocalizedText? _countdownText;

    /// <summary>Ends the stand-in now, as skipped.</summary>
    public void Skip() => End(ShowResult.Skipped);

    internal static RewardedVideoCard Create(OfflineRewardedVideo service, string placementId, float duration)
    {
        var root = new Entity("Rewarded video stand-in");
        // The root stays inactive until the children and the card's fields are in place, then the
        // whole tree is switched on at once.
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = CardSortingOrder;
        // keys and pad navigate the card alone while it is up
        var scope = root.AddComponent<UiFocusScope>();
        var card = root.AddComponent<RewardedVideoCard>();
        card._service = service;
        card._placementId = placementId;
        // A NaN, infinite, zero or negative duration becomes the default 5 seconds. With NaN or
        // infinity the end test in Update would not come true, and the card would stay up until
        // skipped.
        card._duration = float.IsFinite(duration) && duration > 0f ? duration : OfflineRewardedVideo.DefaultVideoSeconds;

        // the dimmed screen takes every pointer, so nothing behind the card is pressed by accident
        var dim = Element("Dim", root.Transform);
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.AddComponent<UiPanel>().Color = new Color(0f, 0f, 0f, 0.72f);

        var panel = Element("Card", root.Transform);
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 330f));
        panel.AddComponent<UiPanel>().Color = new Color(0.13f, 0.14f, 0.19f, 0.98f);

        var title = Element("Title", panel.Transform);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(540f, 40f));
        var titleText = title.AddComponent<UiText>();
        titleText.Text = Title;
        Localize(title, TitleKey, Title);
        titleText.FontSize = 30f;
        titleText.Bold = true;

        var body = Element("Explanation", panel.Transform);
        body.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(540f, 84f));
        var bodyText = body.AddComponent<UiText>();
        bodyText.Text = Explanation;
        Localize(body, ExplanationKey, Explanation);
        bodyText.FontSize = 20f;
        bodyText.Color = new Color(0.84f, 0.86f, 0.92f);

        var track = Element("Progress", panel.Transform);
        track.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 186f), new Vector2(540f, 18f));
        track.AddComponent<UiPanel>().Color = new Color(0.05f, 0.05f, 0.07f, 1f);
        var fill = Element("Fill", track.Transform);
        fill.GetComponent<RectTransform>()!.Stretch();
        var fillImage = fill.AddComponent<UiImage>();
        fillImage.Color = new Color(0.95f, 0.75f, 0.25f);
        fillImage.FillMethod = UiFillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;
        card.p_progressFill = fillImage;

        var countdown = Element("Countdown", panel.Transform);
        countdown.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 222f), new Vector2(540f, 26f));
        card.p_countdown = countdown.AddComponent<UiText>();
        card.p_countdown.FontSize = 19f;
        // Gets no key here, unlike the fixed texts that go through Localize: Refresh sets key and
        // fallback, because they change with the time left.
        card._countdownText = countdown.AddComponent<UiLocalizedText>();

        var skip = Element("Skip", panel.Transform);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(260f, 48f));
        skip.AddComponent<UiImage>().Color = new Color(0.36f, 0.38f, 0.46f);
        card.p_skipButton = skip.AddComponent<UiButton>();
        // The button takes the same way out as the key and the gamepad button, so the three give
        // the same result.
        card.p_skipButton.OnClick.AddListener(card.Skip);
        var label = Element("Label", skip.Transform);
        label.GetComponent<RectTransform>()!.Stretch();
        var labelText = label.AddComponent<UiText>();
        labelText.Text = SkipLabel;
        Localize(label, SkipKey, SkipLabel);
        scope.FirstSelected = card.p_skipButton;
        labelText.FontSize = 21f;
        labelText.Bold = true;

        World.KeepAcrossScenes(root);
        root.SetActive(true);
        // Shows the full time before the first Update: at 5 seconds the bar is empty and the text
        // reads "Bonus in 5 s".
        card.Refresh();
        return card;
    }

    /// <summary>
    /// The skip input is tested before time is added, so a skip pressed in the frame that would
    /// have completed the video still counts as skipped.
    /// </summary>
    protected internal override void Update()
    {
        if (_finished)
        {
            return;
        }
        var pad = InputDevices.FirstGamepad;
        // The pad is asked only when its index is not negative.
        if (InputDevices.GetKeyDown(SkipInputKey) || (pad >= 0 && InputDevices.GetGamepadButtonDown(pad, SkipPadButton)))
        {
            Skip();
            return;
        }
        // Unscaled time keeps the card running when the game's time scale is lowered or zero.
        _elapsed += GameTime.UnscaledDeltaTime;
        Refresh();
        if (_elapsed >= _duration)
        {
            End(ShowResult.Finished);
        }
    }

    /// <summary>Gone without an end (its entity destroyed from outside): the video failed.</summary>
    protected internal override void OnDestroy() => End(ShowResult.Failed);

    /// <summary>
    /// Moves the bar on each call but touches the countdown only when the whole second changes.
    /// With 1.2 of 5 seconds gone the bar stands at 0.24 and the 3.8 seconds left are shown as 4.
    /// </summary>
    private void Refresh()
    {
        if (p_progressFill is not null)
        {
            p_progressFill.FillAmount = Math.Clamp(_elapsed / _duration, 0f, 1f);
        }
        if (p_countdown is not null)
        {
            // Rounding up keeps "1" on screen until the time is really over; the lower bound of
            // zero absorbs the last frame's overshoot.
            var left = (int)MathF.Ceiling(MathF.Max(0f, _duration - _elapsed));
            if (left == _shownLeft)
            {
                return;
            }
            if (_shownLeft < 0)
            {
                // the localized text arrives next frame; until then the English one
                p_countdown.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, CountdownText, left);
            }
            _shownLeft = left;
            if (_countdownText is not null)
            {
                // At zero both fallback and key switch to the done text, whose English form has no
                // placeholder and so ignores the number.
                _countdownText.Fallback = left > 0 ? CountdownText : DoneText;
                _countdownText.Set(left > 0 ? CountdownKey : DoneKey, left);
            }
        }
    }

    /// <summary>
    /// The first caller's result stands; later calls return without effect.
    /// </summary>
    private void End(ShowResult result)
    {
        if (_finished)
        {
            return;
        }
        // Must come before the destroy: OnDestroy calls End with Failed, and without the flag a
        // watched or skipped video would be reported as failed too.
        _finished = true;
        if (!IsDestroyed)
        {
            World.Destroy(Entity);
        }
        // The service forgets this card before it tells the listeners, so a listener can show the
        // next video from inside its finish call.
        _service?.Finish(this, _placementId, result);
    }

    private static void Localize(Entity e, string key, string english)
    {
        var loc = e.AddComponent<UiLocalizedText>();
        loc.Key = key;
        loc.Fallback = english;
    }

    /// <summary>
    /// Callers fetch the RectTransform without a null check, so it has to be added here.
    /// </summary>
    private static Entity Element(string name, Transform parent)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>();
        return e;
    }
}
