using System.Numerics;
using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>A switch row over an integer preference key: a tap turns it on (1) or off (0); the knob and colour follow the stored value.</summary>
internal sealed class PrefSwitch : Behaviour
{
    public string key = "";
    public Shape? track;
    public SceneObject? knob;
    /// <summary>Where the knob sits when on: the right end in English, the left in Arabic.</summary>
    public bool endSide = true;
    public float travel;
    public float margin;

    private int _shown = -1;

    public bool On => Prefs.GetInt(key) == PrefValues.SwitchOn;

    public void Toggle()
    {
        Prefs.SetInt(key, On ? 0 : PrefValues.SwitchOn);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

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
