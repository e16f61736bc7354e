// A controller asset per character kind: the parameters it declares and the procedural pose it drives.
// The asset is shared by every animator that uses it; per-animator state lives in the pose it creates.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Animation;

public abstract class AnimatorController : EngineResource
{
    private readonly List<AnimatorParameter> _parameters = new();
    // a controller declares a handful of parameters: a scan of their hashes beats a dictionary lookup per call
    private int[] _hashes = [];
    private AnimatorParameterType[] _types = [];

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Declares a parameter; a second declaration of the same name is refused with a warning.</summary>
    protected void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var hash = AnimatorHash.StringToHash(name);
        if (IndexOf(hash) >= 0)
        {
            Diagnostics.Log.Warning($"Animator controller '{Name}' declares '{name}' twice.");
            return;
        }
        _parameters.Add(new AnimatorParameter(name, type, defaultValue, hash));
        _hashes = [.. _hashes, hash];
        _types = [.. _types, type];
    }

    /// <summary>Index of the parameter with this hash, or -1.</summary>
    public int IndexOf(int hash)
    {
        // a plain loop: for a handful of entries the vectorised search costs more in its call than it saves
        var hashes = _hashes;
        for (var i = 0; i < hashes.Length; i++)
        {
            if (hashes[i] == hash)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Index of the parameter with this hash if it is of <paramref name="type"/>; -1 if there is none, -2 if
    /// it is of another type.</summary>
    internal int IndexOf(int hash, AnimatorParameterType type)
    {
        var i = IndexOf(hash);
        return i < 0 || _types[i] == type ? i : -2;
    }

    /// <summary>Makes the per-animator pose state, bound to the animator's own transforms.</summary>
    public abstract AnimatorPose CreatePose(Animator animator);
}
