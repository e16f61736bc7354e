// The alert sounds of the current scene written as captions: what was heard and from which side of the screen. The
// HUD shows the newest few for a moment while the player has captions turned on.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Services;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public sealed class AlertCaptions
{
    /// <summary>Game seconds a caption stays (a pause holds it, as it holds the sound).</summary>
    public const float Duration = 2.5f;

    public const int MaxShown = 3;

    /// <summary>The string table keys of the alerts' captions ({0}: where it came from) and their built-in English.</summary>
    public const string SpottedKey = "caption.spotted";
    public const string SpottedText = "[Alert] A guard has seen you ({0})";
    public const string SearchingKey = "caption.searching";
    public const string SearchingText = "[Alert] A guard is searching ({0})";

    private static readonly ContextSlot<AlertCaptions> _instance = new();

    private readonly List<(string Text, float Until)> _lines = new(MaxShown + 1);

    public static AlertCaptions GetInstance() => _instance.GetOrCreate(static () => new AlertCaptions());

    /// <summary>The captions still up, oldest first.</summary>
    public IReadOnlyList<(string Text, float Until)> Lines => _lines;

    /// <summary>Adds a caption for a sound made at <paramref name="source"/>, in the player's language (the string
    /// <paramref name="key"/>, whose {0} is the side it came from); the oldest goes when too many are up.</summary>
    public void Post(string key, string english, Vector3 source)
    {
        var line = PlatformServices.Localization.Resolve(key, english, LocalizedSide(source));
        _lines.RemoveAll(l => l.Text == line);
        if (_lines.Count >= MaxShown)
        {
            _lines.RemoveAt(0);
        }
        _lines.Add((line, GameTime.Time + Duration));
    }

    /// <summary>Drops the captions whose time is up.</summary>
    public void Expire()
    {
        var now = GameTime.Time;
        for (var i = _lines.Count - 1; i >= 0; i--)
        {
            if (_lines[i].Until <= now)
            {
                _lines.RemoveAt(i);
            }
        }
    }

    public void Clear() => _lines.Clear();

    private static string LocalizedSide(Vector3 source)
    {
        var side = Side(source);
        var loc = PlatformServices.Localization;
        var off = side.EndsWith(", off screen", StringComparison.Ordinal);
        var word = off ? side[..^", off screen".Length] : side;
        var local = loc.Resolve("caption." + word, word);
        return off ? loc.Resolve("caption.offScreen", "{0}, off screen", local) : local;
    }

    /// <summary>Where the sound came from as seen on the screen, from the player: "left", "right", "above" or "below", and "off screen" when it is.</summary>
    public static string Side(Vector3 source)
    {
        var camera = SingletonManager.GetCamera();
        if (camera is null)
        {
            return "nearby";
        }
        var s = camera.WorldToScreenPoint(source);
        // from the player, or from the middle of the screen when there is none
        var p = CommonObjects.GetPlayerObject() is { IsDestroyed: false } player
            ? camera.WorldToScreenPoint(player.Transform.Position)
            : new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 1f);
        var d = new Vector2(s.X - p.X, s.Y - p.Y);
        var side = d.LengthSquared() < 1f ? "nearby"
            : MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X < 0f ? "left" : "right")
            : d.Y > 0f ? "above" : "below";
        var off = s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > Screen.Width || s.Y > Screen.Height;
        return off ? side + ", off screen" : side;
    }
}
