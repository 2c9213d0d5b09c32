using System.Collections;
using Kalimat.Platform.Services;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// A component with callbacks: creation (when its object first becomes active in the
/// hierarchy), scene start (before its first frame step), every frame, and every fixed step.
/// </summary>
public abstract class Behaviour : Component
{
    internal readonly List<Sequence> Sequences = [];

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Removed { get; set; }

    /// <summary>A disabled behaviour gets no frame or fixed steps; its sequences go on.</summary>
    public bool Enabled { get; set; } = true;

    protected Engine Engine => Object.Engine ?? throw new InvalidOperationException("object is not in a live scene");
    protected PlatformServices Services => Engine.Services;
    protected IPreferenceStore Prefs => Engine.Services.Prefs;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected void Log(string text) => Engine.Services.Log.Write(LogLevel.Normal, text);

    protected void LogWarning(string text) => Engine.Services.Log.Write(LogLevel.Warning, text);

    protected void LogError(string text) => Engine.Services.Log.Write(LogLevel.Error, text);

    /// <summary>
    /// The one way a behaviour starts work it does not wait for (a fetch, a check): the task
    /// runs on, its continuations come back on the main thread, and a failure (a fault or a
    /// cancellation) is logged as an error, "<paramref name="failure"/>: " and the exception.
    /// </summary>
    protected void StartTask(Task task, string failure)
    {
        ArgumentNullException.ThrowIfNull(task);
        _ = LogFailure(task, Services.Log, failure);
    }

    private static async Task LogFailure(Task task, IDebugLog log, string failure)
    {
        try
        {
            await task;
        }
        catch (Exception ex)
        {
            log.Write(LogLevel.Error, failure + ": " + ex);
        }
    }

    /// <summary>
    /// Starts a timed sequence: it runs at once up to its first wait. On a behaviour whose
    /// object is inactive it logs a warning and runs nothing (the result is then null).
    /// </summary>
    public Sequence? StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Object.Engine;
        if (engine is null || !Object.ActiveInHierarchy)
        {
            engine?.Services.Log.Write(LogLevel.Warning, "Sequence couldn't be started because the object '" + Object.Name + "' is inactive!");
            return null;
        }

        var sequence = new Sequence(this, routine);
        Sequences.Add(sequence);
        engine.Sequences.Run(sequence);
        return sequence;
    }

    /// <summary>Stops every sequence this behaviour started.</summary>
    public void StopAllSequences()
    {
        foreach (var s in Sequences)
        {
            s.Stop();
        }

        Sequences.Clear();
    }

    protected internal override void OnDeactivated() => StopAllSequences();

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Enabled = ((Behaviour)source).Enabled;
        map.CopyFields(source, this);
    }
}
