using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>The chooser's field that holds one theme's transition object, for the screen to set and the chooser to read.</summary>
public delegate ref SceneObject? TransitionObjectField(ThemeController controller);
