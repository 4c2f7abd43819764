/*
 * Turns a parsed template document into GameObjects in a given scene and destroys them again if a
 * step throws. Build runs the helpers in a fixed order, and they share ctx.Ids, which maps
 * document ids to what was created for them. CreateObjects fills it, LinkParents and AddComponents
 * look objects up in it, and AddComponents adds the component ids before any field is applied. An
 * id already present in the context counts as a duplicate and fails the build.
 */
namespace Engine;

/// <summary>Builds the objects of a template or scene document, without waking them.</summary>
/// <remarks>
/// Objects first, then parents, then components, then fields (so references may point forward), then the
/// restore hooks. The caller wakes scene objects; template objects never wake and are only copied. Main thread only.
/// </remarks>
internal static class TemplateBuilder
{
    /// <summary>Creates the document's objects in <paramref name="scene"/> and returns its roots in list order.</summary>
    /// <exception cref="TemplateFormatException">Duplicate ids, a missing or cyclic parent; nothing stays created.</exception>
    internal static List<GameObject> Build(TemplateDocument doc, Scene scene, TemplateContext ctx)
    {
        // Filled by CreateObjects as it goes rather than returned, so the catch block sees the
        // objects made before a failure.
        var created = new List<GameObject>();
        // Both scopes enclose the try, so the cleanup in the catch block also runs before waking
        // resumes.
        using var suspend = World.SuspendWake();
        using var building = SceneManager.BeginBuilding(scene);
        try
        {
            CreateObjects(doc, ctx, created);
            LinkParents(doc, ctx);
            var components = AddComponents(doc, ctx);
            foreach (var (component, entry) in components)
            {
                if (entry.Fields is { } fields)
                {
                    TemplateValues.Apply(component, fields, ctx);
                }
            }

            // A second loop, so that a hook finds the fields of all components set, not just those
            // of its own and earlier ones.
            foreach (var (component, _) in components)
            {
                if (component is ISerializationHooks hooks)
                {
                    hooks.OnAfterRestore();
                }
            }

            var roots = created.Where(go => go.transform.parent == null).ToList();
            foreach (var root in roots)
            {
                World.RefreshActivation(root);
            }

            return roots;
        }
        catch
        {
            // Objects not yet linked have no parent and count as roots here, which covers a
            // failure before or during LinkParents. ToArray settles the selection before
            // destruction changes the state the filter reads.
            foreach (var go in created.Where(g => !g.IsDestroyed && g.transform.parent == null).ToArray())
            {
                World.DestroyNow(go);
            }

            throw;
        }
    }

    private static void CreateObjects(TemplateDocument doc, TemplateContext ctx, List<GameObject> created)
    {
        foreach (var obj in doc.Objects)
        {
            if (ctx.Ids.ContainsKey(obj.Id))
            {
                throw new TemplateFormatException($"{ctx.Source}: id {obj.Id} is used twice");
            }

            var go = new GameObject(obj.Name);
            // Recorded before its properties are set, so the object is cleaned up even if one of
            // the setters throws.
            created.Add(go);
            go.SetActiveSelfRaw(obj.Active);
            go.layer = obj.Layer;
            if (obj.Tag != null)
            {
                go.tag = obj.Tag;
            }

            ctx.Ids[obj.Id] = go;
        }
    }

    private static void LinkParents(TemplateDocument doc, TemplateContext ctx)
    {
        // ToDictionary throws on a repeated key; CreateObjects has already rejected duplicate ids
        // with a clearer error.
        var parentOf = doc.Objects.Where(o => o.Parent.HasValue).ToDictionary(o => o.Id, o => o.Parent!.Value);
        foreach (var obj in doc.Objects)
        {
            if (obj.Parent is not { } parentId)
            {
                continue;
            }

            // The document's component ids are not registered until AddComponents, so a parent id
            // that names one of them is rejected here.
            if (!ctx.Ids.TryGetValue(parentId, out var parentObject) || parentObject is not GameObject parent)
            {
                throw new TemplateFormatException($"{ctx.Source}: parent {parentId} of '{obj.Name}' is not an object of this template");
            }

            // Walks up the document's parent ids before linking. If 1 has parent 2 and 2 has
            // parent 1, seen starts with 1, takes 2, then meets 1 again and throws. An id without
            // a parent ends the walk.
            var seen = new HashSet<long> { obj.Id };
            for (long? p = parentId; p.HasValue; p = parentOf.TryGetValue(p.Value, out var next) ? next : null)
            {
                if (!seen.Add(p.Value))
                {
                    throw new TemplateFormatException($"{ctx.Source}: the parents of '{obj.Name}' form a cycle");
                }
            }

            ((GameObject)ctx.Ids[obj.Id]).transform.SetParent(parent.transform, false);
        }
    }

    private static List<(Component Component, TemplateComponent Entry)> AddComponents(TemplateDocument doc, TemplateContext ctx)
    {
        var result = new List<(Component, TemplateComponent)>();
        foreach (var obj in doc.Objects)
        {
            var go = (GameObject)ctx.Ids[obj.Id];
            foreach (var entry in obj.Components)
            {
                var type = TypeRegistry.Resolve(entry.Type);
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    // A skipped entry registers no id and gets no fields, but the rest of the
                    // template still builds.
                    ctx.Warn($"component type '{entry.Type}' of '{obj.Name}' is not registered");
                    continue;
                }

                var component = go.AddComponent(type);
                if (component is Behaviour b)
                {
                    b.EnabledFlag = entry.Enabled;
                }
                else if (!entry.Enabled && TemplateFields.For(type).TryGetValue("enabled", out var enabled) && enabled.Type == typeof(bool))
                {
                    enabled.Set(component, false);
                }

                if (entry.Id is { } id)
                {
                    // Components share one id space with objects, so a component id equal to an
                    // object's id is a duplicate too.
                    if (!ctx.Ids.TryAdd(id, component))
                    {
                        throw new TemplateFormatException($"{ctx.Source}: id {id} is used twice");
                    }
                }

                // Keeps document order, which is the order in which Build applies fields and then
                // runs hooks.
                result.Add((component, entry));
            }
        }

        return result;
    }
}
