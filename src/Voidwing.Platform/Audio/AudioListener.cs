using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Audio;

/// <summary>The ears of the scene, usually on the main camera: spatial sources are mixed from its position and facing.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Runtime.Audio.AddListener(this);
    protected internal override void OnDisable() => Runtime.Audio.RemoveListener(this);
}
