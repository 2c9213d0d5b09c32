using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// The open/close transitions of panels (slide, fade, scale) and the screen fade, advanced on
/// game time once per frame, drawn or logic-only, so a transition takes its length of game time
/// however often the screen is drawn. Only controllers in motion are visited: a controller
/// joins when its open state, its position or a fade trigger changes while its object is in a
/// loaded scene, or when its object is shown with one of them pending, and leaves when it has
/// arrived or its object is hidden or destroyed. The layout pass reads the result.
/// </summary>
public sealed class Transitions
{
    public const float TransitionSeconds = 0.25f;
    public const float SlideDistance = 90f;

    private readonly List<AnimationController> _moving = [];

    // The running screen fade, if any.
    private ScreenFade? _fade;
    private float _fadeTime;
    private float _fadeOutStart = -1;
    private Scene? _fadeScene;

    /// <summary>Opacity of the running screen fade (0 when none runs).</summary>
    public float FadeOpacity { get; private set; }

    /// <summary>
    /// The running fade still covers the screen it started on: it fades in or holds for the next
    /// scene. Once it fades out over the next scene, that scene is in charge and takes clicks.
    /// </summary>
    public bool FadeCoversOldScreen => _fade is not null && _fadeOutStart < 0;

    public Rgba FadeColor => _fade?.Color ?? Rgba.Black;

    /// <summary>A controller whose transition may have to move, or whose fade trigger is set.</summary>
    internal void Track(AnimationController anim)
    {
        if (!anim.Tracked)
        {
            anim.Tracked = true;
            _moving.Add(anim);
        }
    }

    /// <summary>Moves every transition on by a frame's game time, and the screen fade with them.</summary>
    public void Advance(Engine engine, float dt)
    {
        ArgumentNullException.ThrowIfNull(engine);
        dt = Math.Max(0, dt);
        var step = dt / TransitionSeconds;
        var kept = 0;
        for (var i = 0; i < _moving.Count; i++)
        {
            var anim = _moving[i];
            if (Moves(anim, step))
            {
                _moving[kept++] = anim;
            }
            else
            {
                anim.Tracked = false;
            }
        }

        _moving.RemoveRange(kept, _moving.Count - kept);
        AdvanceFade(engine, dt);
    }

    // One controller's step; false once it has nothing left to do. A hidden object leaves: it
    // joins again when it is shown (see Engine.Activated) if it has to move then.
    private bool Moves(AnimationController anim, float step)
    {
        if (anim.AttachedObject is not { IsDestroyed: false, ActiveInHierarchy: true } obj)
        {
            return false;
        }

        if (obj.GetComponent<ScreenFade>() is { } fade && anim.ConsumeTrigger(fade.Trigger))
        {
            StartFade(fade, obj.Scene);
        }

        if (anim.OpenParameter is not null)
        {
            anim.Advance(step);
        }

        return anim.InMotion;
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    /// <summary>
    /// How a controller's transition shows its object at its present position: moved, scaled
    /// about the rectangle's centre and faded.
    /// </summary>
    internal static void Apply(AnimationController anim, RectF rect, ref Transform xf, ref float opacity)
    {
        var e = EaseOut(anim.Progress);
        switch (anim.Kind)
        {
            case AnimationKind.SlideUp:
                xf = xf.Translated(0, (1 - e) * SlideDistance);
                opacity *= e;
                break;
            case AnimationKind.Fade:
                opacity *= e;
                break;
            case AnimationKind.Scale:
                xf = xf.ScaledAbout(rect.X + rect.W / 2, rect.Y + rect.H / 2, 0.85f + 0.15f * e);
                opacity *= e;
                break;
        }
    }

    private void StartFade(ScreenFade fade, Scene scene)
    {
        // A trigger while a fade runs goes on from the opacity it has reached: the transition
        // triggers again right after asking for the next scene, and starting over from clear
        // would flash the screen it covers.
        var from = _fade is not null ? FadeOpacity : 0;
        _fade = fade;
        _fadeTime = from * fade.FadeInSeconds;
        _fadeOutStart = -1;
        _fadeScene = scene;
    }

    private void AdvanceFade(Engine engine, float dt)
    {
        FadeOpacity = 0;
        if (_fade is not { } fade)
        {
            return;
        }

        _fadeTime += dt;
        var fadeIn = fade.FadeInSeconds > 0 ? Math.Min(1, _fadeTime / fade.FadeInSeconds) : 1;
        if (_fadeOutStart < 0 && fadeIn >= 1 && (!ReferenceEquals(engine.ActiveScene, _fadeScene) || _fadeTime > fade.MaxHoldSeconds))
        {
            _fadeOutStart = _fadeTime;
        }

        var a = _fadeOutStart < 0 ? fadeIn : 1 - (fade.FadeOutSeconds > 0 ? (_fadeTime - _fadeOutStart) / fade.FadeOutSeconds : 1);
        if (a <= 0)
        {
            _fade = null;
            _fadeScene = null;
            return;
        }

        FadeOpacity = a;
    }
}
