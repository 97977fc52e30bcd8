using System.Diagnostics.CodeAnalysis;
using Kiln;

namespace Forgerun;

/// <summary>Owns the current phase and tells every listener when it is set.</summary>
public sealed class GameManager : Component
{
    /// <summary>The running engine's GameManager; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static GameManager I => EngineInstance<GameManager>.Get();
    public static bool TryGet([NotNullWhen(true)] out GameManager? instance) => EngineInstance<GameManager>.TryGet(out instance);

    readonly List<Action<GamePhase>> listeners = new();

    public GamePhase currentGamePhase = GamePhase.Menu;
    /// <summary>Gold credited when the end screen is left. Run gold is credited at once, so this stays 0.</summary>
    public int GoldCollectedThisLevel;

    /// <summary>Listeners in subscription order; a listener added during a notification hears the next one.</summary>
    public event Action<GamePhase> OnGamePhaseChange
    {
        add => listeners.Add(value);
        remove => listeners.Remove(value);
    }

    public int ListenerCount => listeners.Count;

    protected override void Awake() => EngineInstance<GameManager>.Set(this);

    protected override void OnDestroy() => EngineInstance<GameManager>.Release(this);

    public void ChangeGameState(GamePhase to)
    {
        currentGamePhase = to;
        if (listeners.Count == 0) return;
        // A listener whose component is gone is dropped, so it neither runs nor keeps the component alive.
        listeners.RemoveAll(static l => l.Target is Component { IsDestroyed: true });
        foreach (var listener in listeners.ToArray())
        {
            var owner = listener.Target as Component;
            if (owner is { IsDestroyed: true }) continue;
            Engine.Guard(owner ?? this, $"phase listener for {to}", () => listener(to));
        }
    }

    public void StartLevel()
    {
        GoldCollectedThisLevel = 0;
        ChangeGameState(GamePhase.Merge);
    }

    public void OnClickNextLevel()
    {
        SaveLoad.I.playerProgress.curentLevel += 1;
        CurrencyManager.GainGold(GoldCollectedThisLevel);
        SaveLoad.I.SaveToJson();
        StartLevel();
    }

    public void OnClickRestart()
    {
        CurrencyManager.GainGold(GoldCollectedThisLevel);
        SaveLoad.I.SaveToJson();
        StartLevel();
    }
}
