using Trekka.Engine;

namespace Trekka;

/// <summary>
/// A component that exists once: <see cref="Instance"/> finds an active T in the loaded scenes or creates an
/// object for it, named after T's full name with " (Singleton)", that survives scene loads. The new object
/// is recorded before its component wakes, so a wake-up that reaches for the instance finds this one.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    static readonly object m_Lock = new();
    static T? m_Instance;

    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                if (m_Instance == null) m_Instance = Entity.FindFirst<T>();
                if (m_Instance == null)
                {
                    var holder = new Entity(typeof(T).FullName + " (Singleton)");
                    holder.SetActive(false);
                    m_Instance = holder.AddComponent<T>();
                    Entity.Keep(holder);
                    holder.SetActive(true);
                }
                return m_Instance;
            }
        }
    }

    /// <summary>The instance when one is recorded and alive, without creating one.</summary>
    public static T? Existing => m_Instance == null ? null : m_Instance;
}
