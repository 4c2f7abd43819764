/*
 * Builds the prefab texts that the UI tests load in place of real content. Root puts its objects
 * together through Writer, which hands out ids in the order of adding, while the page and the
 * panels are fixed texts with ids written by hand. A "ref" may name an object id or a component
 * id, so both kinds of number must stay distinct within one text.
 */
using System.Globalization;
using System.Text;

namespace Framework.Tests.UI;

/// <summary>Small template texts of the UI root, pages and panels, in the template format of the content.</summary>
internal static class UITemplates
{
    /// <summary>A UI root with depth nodes 0 … <paramref name="depths"/>-1 (except <paramref name="skip"/>) and the four special layers.</summary>
    public static string Root(int depths, int skip = -1)
    {
        var t = new Writer();
        // A parent of -1 marks the top object, for which Writer leaves the parent entry out.
        int root = t.Add("UIRootT", -1, """{ "type": "Transform" }""");
        int cameras = t.Add("UICameras", root, """{ "type": "Transform" }""");
        for (int i = 0; i < depths; i++)
        {
            // Skipping leaves out the whole node, while later nodes keep their own number and
            // camera depths. The default of -1 matches no index.
            if (i == skip)
            {
                continue;
            }

            int node = t.Add("depth_" + i.ToString(CultureInfo.InvariantCulture), cameras, """{ "type": "Transform" }""");
            // Each level takes two camera depths, background below UI: level 0 has 10 and 11,
            // level 1 has 12 and 13, and level 7 ends at 25. The special layers start at 40, so
            // beyond 15 levels the ranges would overlap.
            int bg = t.Add("BG_Camera", node, Cam(10 + (2 * i), "UIBackground"));
            t.Add("Camera", node, Cam(11 + (2 * i), "UI"));
            // The canvas points at the background camera by component id, which Writer makes from
            // the object id times 100. In level 0 BG_Camera is object 4, so the reference is 400;
            // change the two rules together.
            int mask = t.Add("BGMaskCanvas", node,
                $$"""{ "type": "RectTransform" }, { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera", "worldCamera": { "ref": {{bg * 100}} } } }, { "type": "GraphicRaycaster" }""",
                layer: "UIBackground");
            // The mask covers its whole parent but starts fully clear, with an alpha of 0.
            t.Add("black_mask", mask, Stretch + """, { "type": "Image", "fields": { "m_Color": [0, 0, 0, 0] } }""", layer: "UIBackground");
            t.Add("UI", node, """{ "type": "RectTransform" }, { "type": "UIFocus" }""");
        }

        int k = 0;
        foreach (var name in new[] { "depth_high", "depth_top", "depth_notsee", "depth_message_box" })
        {
            int node = t.Add(name, cameras, """{ "type": "Transform" }""");
            // The counter gives the four layers depths 40 to 43 in array order, so a later name
            // draws over an earlier one.
            t.Add("Camera", node, Cam(40 + k++, "UI"));
            t.Add("UI", node, """{ "type": "RectTransform" }""");
        }

        return t.ToString();
    }

    /// <summary>A page: a view whose "UICanvas" holds a full-screen button "Open" registered for clicks, and a "Title" object.</summary>
    public static string Page(string name) => $$"""
        { "objects": [
          { "id": 1, "name": "{{name}}", "components": [
            { "type": "Transform" },
            { "type": "UIView", "fields": {
              "m_objectList": [ { "m_name": "", "m_gameobject": { "ref": 3 } } ],
              "m_onClickListeners": [ { "m_name": "Open", "m_gameobject": { "ref": 4 } } ] } } ] },
          { "id": 2, "name": "UICanvas", "parent": 1, "layer": "UI", "components": [
            { "type": "RectTransform" }, { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera" } }, { "type": "GraphicRaycaster" } ] },
          { "id": 3, "name": "Title", "parent": 2, "layer": "UI", "components": [ {{Stretch}} ] },
          { "id": 4, "name": "Open", "parent": 2, "layer": "UI", "components": [
            {{Stretch}}, { "type": "Image" }, { "type": "Button" } ] }
        ] }
        """;

    /// <summary>"LockPanel.prefab": a full-screen clear image on the canvas "LockCanvas".</summary>
    public const string LockPanel = """
        { "objects": [
          { "id": 1, "name": "LockPanel", "components": [ { "type": "Transform" } ] },
          { "id": 2, "name": "LockCanvas", "parent": 1, "layer": "UI", "components": [
            { "type": "RectTransform" }, { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera" } }, { "type": "GraphicRaycaster" } ] },
          { "id": 3, "name": "Blocker", "parent": 2, "layer": "UI", "components": [
            { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
            { "type": "Image", "fields": { "m_Color": [0, 0, 0, 0] } } ] }
        ] }
        """;

    /// <summary>"TopPanel.prefab": a canvas with the four bars.</summary>
    public const string TopPanel = """
        { "objects": [
          { "id": 1, "name": "TopPanel", "layer": "UI", "components": [
            { "type": "RectTransform" }, { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera" } } ] },
          { "id": 2, "name": "imgLeft", "parent": 1, "components": [ { "type": "RectTransform" }, { "type": "Image" } ] },
          { "id": 3, "name": "imgRight", "parent": 1, "components": [ { "type": "RectTransform" }, { "type": "Image" } ] },
          { "id": 4, "name": "imgTop", "parent": 1, "components": [ { "type": "RectTransform" }, { "type": "Image" } ] },
          { "id": 5, "name": "imgBottom", "parent": 1, "components": [ { "type": "RectTransform" }, { "type": "Image" } ] }
        ] }
        """;

    /// <summary>
    /// Anchors at opposite corners with no extra size make the rectangle fill its parent whatever
    /// the screen size.
    /// </summary>
    private const string Stretch = """{ "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } }""";

    /// <summary>
    /// Gives two components as one text, with the camera first because Writer puts the id on the
    /// first only. The mask is a single layer bit: "UI" gives 1 &lt;&lt; 5 = 32, and any other name
    /// gives 1 &lt;&lt; 8 = 256.
    /// </summary>
    private static string Cam(int depth, string layer) => $$"""
        { "type": "Camera", "fields": { "depth": {{depth}}, "clearFlags": "Depth", "cullingMask": {{1 << (layer == "UI" ? 5 : 8)}} } },
        { "type": "CameraPipelineData", "fields": { "renderType": "Overlay" } }
        """;

    /// <summary>
    /// Collects the objects of one template. A parent must be added before its children, since its
    /// id is known only from the call that adds it. Names and components go in unescaped, so they
    /// must already be valid inside JSON.
    /// </summary>
    private sealed class Writer
    {
        private readonly List<string> _objects = new();

        /// <summary>Adds an object; its first component gets the id object id × 100.</summary>
        public int Add(string name, int parent, string components, string? layer = null)
        {
            // Ids start at 1 and follow the list's length, so they stay unique as long as objects
            // are only added. With eight levels Root writes 62 objects, below the first component
            // id of 100.
            int id = _objects.Count + 1;
            var first = components.TrimStart();
            // Drops the opening brace and writes a new one followed by the id, so for object 4 the
            // component starts with "id": 400. The trim above makes sure that the brace is the
            // first character.
            first = "{ \"id\": " + (id * 100).ToString(CultureInfo.InvariantCulture) + ", " + first[1..];
            var sb = new StringBuilder();
            sb.Append("{ \"id\": ").Append(id).Append(", \"name\": \"").Append(name).Append('"');
            if (parent > 0)
            {
                sb.Append(", \"parent\": ").Append(parent);
            }

            if (layer != null)
            {
                sb.Append(", \"layer\": \"").Append(layer).Append('"');
            }

            sb.Append(", \"components\": [ ").Append(first).Append(" ] }");
            _objects.Add(sb.ToString());
            return id;
        }

        public override string ToString() => "{ \"objects\": [\n" + string.Join(",\n", _objects) + "\n] }";
    }
}
