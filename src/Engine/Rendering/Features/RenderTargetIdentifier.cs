namespace Engine;

/// <summary>Names a render target for a command buffer: a temporary one by property id, a texture, or the camera's
/// own target.</summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    private RenderTargetIdentifier(int nameID, Texture? texture, bool cameraTarget)
    {
        this.nameID = nameID;
        this.texture = texture;
        isCameraTarget = cameraTarget;
    }

    /// <summary>The camera target being drawn (its render texture, or the screen).</summary>
    public static RenderTargetIdentifier CameraTarget { get; } = new(0, null, true);

    /// <summary>The property id of a temporary target; 0 otherwise.</summary>
    public int nameID { get; }

    public Texture? texture { get; }

    public bool isCameraTarget { get; }

    public static implicit operator RenderTargetIdentifier(int nameID) => new(nameID, null, false);

    public static implicit operator RenderTargetIdentifier(Texture? texture) => new(0, texture, false);

    public static RenderTargetIdentifier FromNameID(int nameID) => nameID;

    public static RenderTargetIdentifier FromTexture(Texture? texture) => texture;

    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);

    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public bool Equals(RenderTargetIdentifier other) =>
        nameID == other.nameID && ReferenceEquals(texture, other.texture) && isCameraTarget == other.isCameraTarget;

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(nameID, texture, isCameraTarget);

    public override string ToString() =>
        isCameraTarget ? "camera" : texture != null ? $"texture '{texture.name}'" : Shader.IdToName(nameID);
}
