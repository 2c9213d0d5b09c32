using System.Runtime;
using Kalimat.Desktop.Rendering;
using Kalimat.Game.App;
using Kalimat.Platform.Scenes;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// After a long run of web answers (the categories and their pictures) the heap holds the
/// download buffers as garbage: one compacting collection, in the idle moment that follows,
/// gives that memory back instead of keeping it for the rest of the run. The first such moment
/// on the splash also rehearses the home scene.
/// </summary>
internal sealed class LoadingSettler(Engine engine, UiRenderer renderer, FramePacing pacing)
{
    private const int SettleAfterAnswers = 12;
    private bool _rehearsed;

    /// <summary>Called after each drawn frame.</summary>
    public void AfterFrame()
    {
        if (pacing.Busy)
        {
            return;
        }

        if (pacing.AnswersSinceIdle >= SettleAfterAnswers)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // The splash now waits before the home screen: build it once, detached, so its code
            // and its text are warm when it loads.
            if (!_rehearsed && engine.ActiveSceneIndex == GameSetup.StartupScene && engine.HasScene(GameSetup.HomeScene))
            {
                _rehearsed = true;
                renderer.Rehearse(GameSetup.HomeScene);
            }
        }

        pacing.AnswersSinceIdle = 0;
    }
}
