/*
 * Keeps a separate instance and lock for each type argument T; Instance only constructs, without
 * calling Initialize.
 */
using System.Diagnostics.CodeAnalysis;

namespace Client.Shell;

/// <summary>A plain lazily created singleton; creation is locked.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static T? ms_instance;
    static readonly object ms_padlock = new();

    [SuppressMessage("Design", "CA1000", Justification = "Each singleton type is reached as Singleton<T>.Instance.")]
    public static T Instance
    {
        get
        {
            // Skips the lock once created; ??= rechecks inside it, so two threads that both saw
            // null get one object.
            if (ms_instance is not null) return ms_instance;
            lock (ms_padlock) return ms_instance ??= new T();
        }
    }

    public virtual void Initialize() { }

    public virtual void UnInitialize() { }
}
