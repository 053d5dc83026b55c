using PhotoReel.Platform.Scene;

namespace PhotoReel.Effects;

/// <summary>The controller's field that holds one button's highlight frame, for the screen to set and the controller to walk.</summary>
public delegate ref SceneObject? EffectBorderField(EffectsController controller);
