// A controller asset per character kind: the parameters it declares and the procedural pose it drives.
// The asset is shared by every animator that uses it; per-animator state lives in the pose it creates.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Animation;

public abstract class AnimatorController : EngineResource
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<int, int> _indexByHash = new();

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Declares a parameter; a second declaration of the same name is refused with a warning.</summary>
    protected void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var hash = AnimatorHash.StringToHash(name);
        if (_indexByHash.ContainsKey(hash))
        {
            Diagnostics.Log.Warning($"Animator controller '{Name}' declares '{name}' twice.");
            return;
        }
        _indexByHash[hash] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, defaultValue, hash));
    }

    /// <summary>Index of the parameter with this hash, or -1.</summary>
    public int IndexOf(int hash) => _indexByHash.TryGetValue(hash, out var i) ? i : -1;

    /// <summary>Makes the per-animator pose state, bound to the animator's own transforms.</summary>
    public abstract AnimatorPose CreatePose(Animator animator);
}
