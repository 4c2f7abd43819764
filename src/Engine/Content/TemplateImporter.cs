namespace Engine;

/// <summary>Imports an object template (.prefab): one root object, built into the hidden template scene.</summary>
internal static class TemplateImporter
{
    internal static Object[] Import(AssetSource source)
    {
        var ctx = new TemplateContext(source.Path, source.Resolver);
        using var doc = TemplateDocument.Parse(source.Text, ctx);
        var roots = TemplateBuilder.Build(doc, TemplateStore.Scene, ctx);
        if (roots.Count == 1)
        {
            return [roots[0]];
        }

        foreach (var r in roots)
        {
            World.DestroyNow(r);
        }

        source.Warn($"a template has exactly one root object, not {roots.Count}");
        return [];
    }
}
