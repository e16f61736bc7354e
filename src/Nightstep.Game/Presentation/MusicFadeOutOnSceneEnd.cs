// Lets a scene's music fade out while the next scene loads: on the first of the two scene-change signals the music
// entity leaves its parent, survives the change, fades to silence and is destroyed shortly after.
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public sealed class MusicFadeOutOnSceneEnd : Component
{
    /// <summary>Extra time the entity lives after the fade, so the fade's last step runs.</summary>
    public const float DestroyMargin = 0.1f;

    public float p_fadeDuration = 0.75f;

    [NonSerialized] private bool _fadeOutStarted;
    [NonSerialized] private AudioSource? _audioSource;
    [NonSerialized] private bool _listensToScenes;

    public bool HasFadeOutStarted() => _fadeOutStarted;

    protected override void OnCreate()
    {
        _audioSource = GetComponent<AudioSource>();
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        _listensToScenes = true;
    }

    protected override void OnEnable() => EventManager.RegisterGlobalListener(EventTypeNS.OnAboutToUnloadScene, OnAboutToUnloadScene);

    protected override void OnDisable() => EventManager.UnregisterGlobalListener(EventTypeNS.OnAboutToUnloadScene, this);

    protected override void OnDestroy()
    {
        if (_listensToScenes)
        {
            SceneManager.SceneUnloaded -= OnSceneUnloaded;
            _listensToScenes = false;
        }
    }

    public void OnAboutToUnloadScene(EventParam? param) => BeginFadeOut();

    private void OnSceneUnloaded(string sceneName) => BeginFadeOut();

    public void BeginFadeOut()
    {
        if (_fadeOutStarted || _audioSource is not { IsDestroyed: false } source || !source.IsPlaying || IsDestroyed)
        {
            return;
        }
        Transform.SetParent(null);
        World.KeepAcrossScenes(Entity);
        StartRoutine(FadeAudioSource.StartFade(source, p_fadeDuration, 0f));
        World.Destroy(Entity, p_fadeDuration + DestroyMargin);
        _fadeOutStarted = true;
    }
}
