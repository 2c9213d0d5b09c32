namespace Kalimat.Game.Tests;

/// <summary>The named journeys on the headless host: each step delivered and game time advanced there and then.</summary>
internal sealed class HostDriver(GameHost game) : GameDriver
{
    public override void Click(string name) => game.Click(name);

    public override void Wait(double seconds) => game.Advance((float)seconds);

    public override void WaitFor(string name, double seconds) =>
        game.Host.RunUntil(() => game.Host.Find(name) is { ActiveInHierarchy: true }, "'" + name + "' is active",
            maxFrames: (int)Math.Ceiling(seconds / 0.02), dt: 0.02f);

    public override void TypeAndEnter(string text)
    {
        game.Host.Type(text);
        game.Host.Press(EditKey.Enter);
    }

    // The words come from the shared service in real time.
    public override void OpenDeck(string name) => game.OpenDeck(name);
}
