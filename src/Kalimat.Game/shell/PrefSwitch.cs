using System.Numerics;
using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// A switch row over an integer preference key: a tap turns it on (1) or off (0); the knob and
/// colour follow the stored value. A switch that is on before anything is stored shows on while
/// the key is absent and stores its shown value when its screen is confirmed.
/// </summary>
internal sealed class PrefSwitch : Behaviour
{
    public string key = "";
    public Shape? track;
    public SceneObject? knob;
    /// <summary>Where the knob sits when on: the end side (the left of a right-to-left screen, which mirrors it).</summary>
    public bool endSide = true;
    public float travel;
    public float margin;
    /// <summary>What the switch shows while nothing is stored under its key.</summary>
    public bool absentIsOn;

    private int _shown = -1;

    public bool On => Prefs.HasKey(key) ? Prefs.GetInt(key) == PrefValues.SwitchOn : absentIsOn;

    /// <summary>Bound to the control that confirms the switch's screen: an absent key takes the value shown.</summary>
    public void StoreShown()
    {
        if (!Prefs.HasKey(key))
        {
            Prefs.SetInt(key, On ? PrefValues.SwitchOn : 0);
        }
    }

    public void Toggle()
    {
        Prefs.SetInt(key, On ? 0 : PrefValues.SwitchOn);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    // Its screen closed another way (the set-up's ×, Escape) keeps what the switch showed, so a
    // game started with counts chosen earlier plays as the switch said.
    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        if (absentIsOn)
        {
            StoreShown();
        }
    }

    private void Refresh()
    {
        var on = On ? 1 : 0;
        if (on == _shown || track is null || knob is null)
        {
            return;
        }

        _shown = on;
        track.Fill = on == 1 ? Theme.Correct : Theme.UnselectedGrey;
        var right = endSide == (on == 1);
        knob.Rect.AnchorMin = new Vector2(right ? 1 : 0, 0.5f);
        knob.Rect.AnchorMax = knob.Rect.AnchorMin;
        knob.Rect.Pivot = knob.Rect.AnchorMin;
        knob.Rect.Position = new Vector2(right ? -margin : margin, 0);
    }
}
