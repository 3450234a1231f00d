using Pelomar.Engine;

namespace Pelomar;

/// <summary>
/// Base of every service: one instance of T for the whole run, created on first use on a
/// holder object named after the type that survives screen changes. A live T already in
/// the scene is adopted instead. Once the application quits or the instance is destroyed,
/// <see cref="Instance"/> returns null with a warning.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static bool m_ShuttingDown;
    private static readonly object m_Lock = new();
    private static T? m_Instance;

    static Singleton()
    {
        SingletonRegistry.Register(() =>
        {
            lock (m_Lock)
            {
                m_ShuttingDown = false;
                m_Instance = null;
            }
        });
    }

    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (m_Instance == null || m_Instance.IsDestroyed)
                {
                    m_Instance = GameHost.Current?.FindObjectOfType<T>();
                    if (m_Instance == null || m_Instance.IsDestroyed)
                    {
                        var holder = new SceneObject(typeof(T).Name + " (Singleton)") { SurvivesScreenChange = true };
                        m_Instance = holder.AddComponent<T>();
                    }
                }
                return m_Instance;
            }
        }
    }

    /// <summary>True once the instance of T has gone or the application is quitting.</summary>
    public static bool IsShuttingDown => m_ShuttingDown;

    protected override void OnApplicationQuit() => m_ShuttingDown = true;

    protected override void OnDestroy()
    {
        if (m_Instance == null || ReferenceEquals(m_Instance, this)) m_ShuttingDown = true;
    }
}

/// <summary>Resets every service type's singleton state, so each test run starts fresh.</summary>
public static class SingletonRegistry
{
    private static readonly List<Action> Resets = new();

    internal static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
