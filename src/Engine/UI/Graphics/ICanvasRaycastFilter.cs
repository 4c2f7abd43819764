namespace Engine.UI;

/// <summary>A component that can refuse raycast hits on the graphics at or below it.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False hides the graphic from the pointer at <paramref name="sp"/> (screen pixels from the bottom left).</summary>
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}

/// <summary>A component that changes the mesh a graphic built, before it is stored.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}

/// <summary>A component that swaps the material a graphic draws with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
