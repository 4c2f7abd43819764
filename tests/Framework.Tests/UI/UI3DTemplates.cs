namespace Framework.Tests.UI;

/// <summary>Templates of the 3D-in-UI tests: the module, the camera points, a page with an operation graphic and a model.</summary>
internal static class UI3DTemplates
{
    /// <summary>"UI3DModule.prefab": the module, its view control and rig, the rig camera with the module camera under it, and the rig target.</summary>
    public const string Module = """
        { "objects": [
          { "id": 1, "name": "UI3DModule", "components": [
            { "type": "Transform" }, { "type": "UI3DModule", "fields": { "m_3d_view_control": { "ref": 20 } } } ] },
          { "id": 2, "name": "Rig", "parent": 1, "components": [
            { "type": "Transform" },
            { "id": 20, "type": "Vyx3DViewControl", "fields": { "m_3d_camera": { "ref": 40 }, "CamCtrl": { "ref": 21 } } },
            { "id": 21, "type": "UIModelCamCtrl", "fields": { "CamTrans": { "ref": 30 }, "TargetTrans": { "ref": 50 }, "ModelCam": { "ref": 40 } } } ] },
          { "id": 3, "name": "RigCamera", "parent": 2, "components": [ { "id": 30, "type": "Transform" } ] },
          { "id": 4, "name": "ModuleCamera", "parent": 3, "components": [
            { "type": "Transform" },
            { "id": 40, "type": "Camera", "fields": { "depth": 50, "clearFlags": "Depth", "fieldOfView": 30 } } ] },
          { "id": 5, "name": "RigTarget", "parent": 2, "components": [ { "id": 50, "type": "Transform" } ] }
        ] }
        """;

    /// <summary>A camera template: the top point above, the camera point in front and the target at the origin.</summary>
    public const string CameraPoints = """
        { "objects": [
          { "id": 1, "name": "CamPoints", "components": [ { "type": "Transform" } ] },
          { "id": 2, "name": "cameratop", "parent": 1, "components": [
            { "type": "Transform", "fields": { "localPosition": [0, 20, 0], "localRotation": [90, 0, 0] } } ] },
          { "id": 3, "name": "camera", "parent": 1, "components": [
            { "type": "Transform", "fields": { "localPosition": [0, 5, -10] } } ] },
          { "id": 4, "name": "cameratarget", "parent": 1, "components": [
            { "type": "Transform", "fields": { "localPosition": [0, 0, 0] } } ] }
        ] }
        """;
}
