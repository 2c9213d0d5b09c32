using Kalimat.Game.Tests.TeamPlay;

namespace Kalimat.Game.Tests.Camera;

/// <summary>
/// A Versus game on the headless host with the camera's screens, the camera switch on (unless
/// asked otherwise) and the fake cameras given; word play of the first turn runs.
/// </summary>
internal sealed class CameraScene : IDisposable
{
    public static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Horse", "Eagle"];

    private CameraScene(VersusScene versus) => V = versus;

    public VersusScene V { get; }
    public HeadlessHost Host => V.S.Host;
    public FakeCamera Cameras => Host.Camera;
    public FakeVideo Video => Host.Video;
    public CameraRecording Camera => Managers.Require<CameraRecording>();
    public RecordManager Recorder => V.S.Find("Group_Teams_CameraFeedPanel").Require<RecordManager>();

    private SceneObject Managers => Host.Engine.ActiveScene!.RootObjects.First(r => r.Name == "Managers");

    public static CameraScene Start(int? gameMode = PrefValues.CameraGameMode, params CameraDevice[] devices)
    {
        var v = VersusScene.Start(2, 3, Deck);
        if (gameMode is { } mode)
        {
            v.S.Host.Prefs.SetInt(PrefKeys.GameMode, mode);
        }

        v.S.Host.Camera.DeviceList.AddRange(devices);
        v.PlayToFirstWord();
        return new CameraScene(v);
    }

    public bool Shown(string name) => V.S.Shown(name);

    public void Click(string name) => V.S.Click(name);

    /// <summary>Active flags of the Versus set's looks and panel, and of the group Quick Play set's.</summary>
    public (bool On, bool Off, bool Panel, bool QuickOn, bool QuickOff, bool QuickPanel) Looks() =>
        (Self("Group_Teams_CameraON"), Self("Group_Teams_CameraOFF"), Self("Group_Teams_CameraFeedPanel"),
            Self("Group_QuickPlay_CameraON"), Self("Group_QuickPlay_CameraOFF"), Self("Group_QuickPlay_CameraFeedPanel"));

    private bool Self(string name) => V.S.Find(name).ActiveSelf;

    public void Step(int frames = 1) => Host.Steps(frames, VersusScene.Frame);

    /// <summary>Runs the turn out to its summary and presses "Watch this turn" there.</summary>
    public void WatchOnTheSummary()
    {
        V.EndTurn();
        Step();
        Assert.True(Shown(CameraScreens.WatchTurnName), "the summary offers no recording of the turn");
        Click(CameraScreens.WatchTurnName);
    }

    public void Dispose() => V.Dispose();
}
