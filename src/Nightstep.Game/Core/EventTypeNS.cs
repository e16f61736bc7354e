// Every event the game's components send each other over the event bus. Values are stored in scenes and
// assets (data outputs), so they never change.
namespace Nightstep.Game.Core;

public enum EventTypeNS
{
    /// <summary>Nothing; a data output set to it sends nothing.</summary>
    Invalid = 0,

    /// <summary>Entity, no payload: a timer trigger starts over.</summary>
    RestartTimerTrigger = 1,

    /// <summary>Entity, no payload: a timer trigger stops.</summary>
    StopTimerTrigger = 2,

    /// <summary>Entity, no payload: a stopped timer trigger goes on.</summary>
    ResumeTimerTrigger = 3,

    /// <summary>Entity, payload entity: the killer (none for a knife kill).</summary>
    OnDeath = 4,

    /// <summary>Entity, no payload when an enemy's health drops; entity (the attacker) when an enemy hits the player.</summary>
    OnDamageTaken = 5,

    /// <summary>Global, payload 3D vector: where a hit happened.</summary>
    OnAlertingAction = 6,

    /// <summary>Entity, payload 3D vector: the alert position.</summary>
    OnAlerted = 7,

    /// <summary>Entity (the enemy), payload bool: true when it becomes the takedown victim, false when released.</summary>
    TakedownVictimToggled = 8,

    /// <summary>Entity (the player) and global, payload entity: the killer.</summary>
    PlayerKilled = 9,

    /// <summary>Entity (the player), no payload.</summary>
    InterruptInvisibility = 10,

    /// <summary>Entity (the body in the smoke), payload bool: true on entering, false on leaving or when the smoke ends.</summary>
    OnEnterSmokeBomb = 11,

    /// <summary>Entity (the player), no payload.</summary>
    OnTakedownSuccess = 12,

    /// <summary>Entity (the player), no payload.</summary>
    OnTakedownBegin = 13,

    /// <summary>Entity (the attacker), no payload.</summary>
    OnAttackPlayer = 14,

    /// <summary>Global, no payload: sent by the level generator once the level is built.</summary>
    GenerateRandomPatrols = 15,

    /// <summary>Global, no payload: sent by the level generator right after <see cref="GenerateRandomPatrols"/>.</summary>
    OnLevelGenerationCompleted = 16,

    /// <summary>Global, no payload.</summary>
    OnEnemyKilled = 17,

    /// <summary>Global, payload int: the combo length.</summary>
    OnComboFinished = 18,

    /// <summary>Entity, no payload.</summary>
    EnableEntity = 19,

    /// <summary>Entity, no payload.</summary>
    DisableEntity = 20,

    /// <summary>Global, payload int: the new coin balance.</summary>
    OnCurrencyChanged = 21,

    /// <summary>Global, payload int: the new next-level index.</summary>
    OnNextLevelChanged = 22,

    /// <summary>Entity (the player), no payload.</summary>
    OnDashBegin = 23,

    /// <summary>Entity (the player), no payload.</summary>
    OnDashEnd = 24,

    /// <summary>Entity (the player), no payload.</summary>
    OnDashTakedown = 25,

    /// <summary>Entity (the player), payload entity: the killer.</summary>
    InterruptDash = 26,

    /// <summary>Global, payload customization entry.</summary>
    OnCustomizationEntrySelected = 27,

    /// <summary>Global, payload entity: the skin's template.</summary>
    OnSkinPreviewRequested = 28,

    /// <summary>Global, payload entity: the dash effect's template.</summary>
    OnDashPreviewRequested = 29,

    /// <summary>Entity (the enemy), no payload.</summary>
    OnDetectionDimensionsChanged = 30,

    /// <summary>Global, no payload.</summary>
    OnMissionFinished = 31,

    /// <summary>Global, no payload: sent before a scene is left.</summary>
    OnAboutToUnloadScene = 32,

    /// <summary>Global, payload float: the new music volume.</summary>
    OnMusicVolumeChanged = 33,
}
