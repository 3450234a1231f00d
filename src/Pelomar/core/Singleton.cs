using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// Base of every service: one instance of T for the whole run, created on first use on a
/// holder object named after the type that survives screen changes. A live T already in
/// the scene is adopted instead. Once the application quits or the instance is destroyed,
/// <see cref="Instance"/> returns null with a warning. The three values kept per type belong
/// to the running app (<see cref="AppServices"/>), so two apps side by side (tests) each have their own.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static SingletonSlot Slot => AppServices.Current.SlotOf(typeof(T));

    private static bool m_ShuttingDown
    {
        get => Slot.ShuttingDown;
        set => Slot.ShuttingDown = value;
    }

    public static T? Instance
    {
        get
        {
            var slot = Slot;
            if (slot.ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (slot.Lock)
            {
                var m_Instance = slot.Instance as T;
                if (m_Instance == null || m_Instance.IsDestroyed)
                {
                    m_Instance = GameHost.Current?.FindObjectOfType<T>();
                    if (m_Instance == null || m_Instance.IsDestroyed)
                    {
                        var holder = new SceneObject(typeof(T).Name + " (Singleton)") { SurvivesScreenChange = true };
                        m_Instance = holder.AddComponent<T>();
                    }
                    slot.Instance = m_Instance;
                }
                return m_Instance;
            }
        }
    }

    /// <summary>True once the instance of T has gone or the application is quitting.</summary>
    public static bool IsShuttingDown => m_ShuttingDown;

    private SingletonSlot OwnSlot => AppServices.Of(Host).SlotOf(typeof(T));

    protected override void OnApplicationQuit() => OwnSlot.ShuttingDown = true;

    protected override void OnDestroy()
    {
        var slot = OwnSlot;
        if (slot.Instance == null || ReferenceEquals(slot.Instance, this)) slot.ShuttingDown = true;
    }
}
