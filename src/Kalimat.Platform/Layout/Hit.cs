using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Layout;

/// <summary>The outcome of hit-testing a point: the control that takes it, and what is drawn on top there.</summary>
public readonly record struct Hit(HitKind Kind, SceneObject? Control, SceneObject? Top);
