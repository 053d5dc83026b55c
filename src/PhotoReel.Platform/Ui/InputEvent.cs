using System.Numerics;

namespace PhotoReel.Platform.Ui;

/// <summary>One input event in the order it happened: where the pointer was, the key, the typed character, the wheel's amount.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = default, char Character = default, float Wheel = 0);
