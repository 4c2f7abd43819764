/*
 * Turns the parsed description into slot plans with file contents loaded, throwing PackException
 * at the first broken rule. Plan works in two passes. PlanSlot first claims names, reads assets
 * and plain files and records atlases, while PlanAsset enters each asset in the shared
 * _assetOwners table. ResolveDependencies then looks references up in that table and completes
 * each bundle's dependency list. The table is never cleared, so an instance can plan a source only
 * once.
 */
using System.Text.Json;
using Engine;
using Framework.Resources;

namespace ContentPacker;

/// <summary>Reads the content source into slot plans and checks it: files, names, kinds, references and dependencies.</summary>
internal sealed class SlotPlanner(string root, string descriptionFile)
{
    /// <summary>
    /// Keyed by lower-cased asset path across all slots, so two slots cannot hold the same asset
    /// path. The slot tells a reference that leaves its slot from one to a missing asset.
    /// </summary>
    private readonly Dictionary<string, (string Slot, PlannedBundle Bundle, string File)> _assetOwners = new(StringComparer.Ordinal);

    /// <exception cref="PackException">Bad input; the message names the file.</exception>
    internal List<PlannedSlot> Plan(PackDescription description)
    {
        var slots = new List<PlannedSlot>();
        foreach (var slotDescription in description.Slots)
        {
            if (!ManifestNames.IsSafe(slotDescription.Key) || slots.Any(s => s.Key == slotDescription.Key))
            {
                throw new PackException($"{descriptionFile}: slot key '{slotDescription.Key}' is empty, unsafe or used twice");
            }

            slots.Add(PlanSlot(slotDescription));
        }

        // Waits until every slot is planned: a reference to an asset of a later slot would
        // otherwise be reported as missing instead of outside its slot.
        foreach (var slot in slots)
        {
            ResolveDependencies(slot);
        }

        return slots;
    }

    private PlannedSlot PlanSlot(SlotDescription description)
    {
        var slot = new PlannedSlot(description.Key);
        // Maps each claimed name to the file blamed in messages. Bundles and plain files share it
        // because both are published in the same slot folder.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundleDescription in description.Bundles)
        {
            ClaimName(names, bundleDescription.Name, descriptionFile, slot.Key);
            if (bundleDescription.Offset < 0)
            {
                throw new PackException($"{descriptionFile}: bundle {bundleDescription.Name} has a negative offset");
            }

            var bundle = new PlannedBundle(bundleDescription);
            foreach (var path in bundleDescription.Assets)
            {
                foreach (var (full, relative) in SourceFiles.Expand(root, path, $"bundle {bundle.Name}"))
                {
                    bundle.Assets.Add(PlanAsset(slot, bundle, full, relative));
                }
            }

            slot.Bundles.Add(bundle);
        }

        foreach (var entry in description.Files)
        {
            foreach (var (full, relative) in SourceFiles.Expand(root, entry.Path, $"files of slot {slot.Key}"))
            {
                // Folders are dropped, so "lua/Init.txt" and "data/init.txt" both become
                // "init.txt" and the second one fails in ClaimName.
                var name = Path.GetFileName(relative).ToLowerInvariant();
                ClaimName(names, name, full, slot.Key);
                slot.Files.Add(new PlannedFile(full, name, File.ReadAllBytes(full), entry.Packaged));
            }
        }

        // A content file named like an asset's look-up name would be shadowed by the asset in the manifest's
        // name table and could never be found or fetched.
        var lookups = slot.Bundles.SelectMany(b => b.Assets).ToLookup(a => Path.GetFileName(a.AssetPath), StringComparer.Ordinal);
        foreach (var (name, file) in names)
        {
            if (lookups[name].FirstOrDefault() is { } asset)
            {
                throw new PackException($"{file}: the content file name '{name}' is also the file name of the asset {asset.File}");
            }
        }

        return slot;
    }

    private static void ClaimName(Dictionary<string, string> names, string name, string file, string slot)
    {
        // Bundle names come straight from the description and must already be lower case; plain
        // file names were lower-cased by the caller.
        if (!ManifestNames.IsSafe(name) || name != name.ToLowerInvariant())
        {
            throw new PackException($"{file}: '{name}' cannot name a content file (lower case, no folders)");
        }

        if (!names.TryAdd(name, file))
        {
            throw new PackException($"{file}: duplicate name '{name}' in slot {slot} (also {names[name]})");
        }
    }

    private PlannedAsset PlanAsset(PlannedSlot slot, PlannedBundle bundle, string full, string relative)
    {
        if (!AssetKinds.TryFromPath(full, out var kind))
        {
            throw new PackException($"{full}: unknown asset kind '{Path.GetExtension(full)}'");
        }

        var assetPath = relative.ToLowerInvariant();
        // A failed TryAdd leaves the first owner in place, which lets the message name both files.
        if (!_assetOwners.TryAdd(assetPath, (slot.Key, bundle, full)))
        {
            throw new PackException($"{full}: duplicate asset path '{assetPath}' (also {_assetOwners[assetPath].File})");
        }

        JsonElement? meta = null;
        if (File.Exists(full + SourceFiles.MetaSuffix))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(full + SourceFiles.MetaSuffix));
                // The clone outlives the document, which is disposed at the end of this block; the
                // planned asset carries it on to the bundle writer.
                meta = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new PackException($"{full + SourceFiles.MetaSuffix}: not valid JSON: {e.Message}", e);
            }
        }

        var bytes = File.ReadAllBytes(full);
        // A sprite atlas lists its sprites in its own JSON, a sliced "_atlas.png" picture in its
        // import settings.
        if (kind == AssetKind.SpriteAtlas)
        {
            using var doc = JsonDocument.Parse(bytes);
            AddAtlas(slot, assetPath, AssetReferences.SpriteNames(doc.RootElement.Clone()), full);
        }
        else if (kind == AssetKind.Texture && assetPath.EndsWith("_atlas.png", StringComparison.Ordinal))
        {
            AddAtlas(slot, assetPath, AssetReferences.SpriteNames(meta), full);
        }

        return new PlannedAsset(full, assetPath, kind, bytes, meta);
    }

    /// <summary>The atlas line: the atlas's file name and its sprites' look-up names (".png" when they name none).</summary>
    private static void AddAtlas(PlannedSlot slot, string assetPath, IReadOnlyList<string> sprites, string file)
    {
        if (sprites.Count == 0)
        {
            return;
        }

        // "Icon" and "Icon.PNG" both become "icon.png", so they count as the same sprite below.
        var lookups = sprites.Select(s => (Path.HasExtension(s) ? s : s + ".png").ToLowerInvariant()).ToArray();
        foreach (var sprite in lookups)
        {
            // When no earlier atlas holds the sprite, FirstOrDefault gives a default pair whose
            // Key is null. The count then catches a repeat within this atlas.
            var other = slot.Atlases.FirstOrDefault(a => a.Value.Contains(sprite, StringComparer.Ordinal)).Key;
            if (other != null || lookups.Count(s => s == sprite) > 1)
            {
                throw new PackException($"{file}: sprite '{sprite}' is packed twice in slot {slot.Key} ({other ?? Path.GetFileName(assetPath)})");
            }
        }

        slot.Atlases.Add(Path.GetFileName(assetPath), lookups);
    }

    /// <summary>
    /// Builds the direct dependencies of each bundle from listed names and asset references, then
    /// follows them to fill bundle.Dependencies. It needs the unique bundle names that ClaimName
    /// enforced.
    /// </summary>
    private void ResolveDependencies(PlannedSlot slot)
    {
        var bundles = slot.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var direct = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var bundle in slot.Bundles)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var listed in bundle.Description.Dependencies)
            {
                if (!bundles.ContainsKey(listed))
                {
                    throw new PackException($"{descriptionFile}: bundle {bundle.Name} depends on {listed}, which is no bundle of slot {slot.Key}");
                }

                deps.Add(listed);
            }

            foreach (var asset in bundle.Assets.Where(a => AssetReferences.IsJson(a.Kind)))
            {
                foreach (var reference in AssetReferences.Find(asset.File, asset.Kind, asset.Bytes))
                {
                    if (!_assetOwners.TryGetValue(reference, out var owner))
                    {
                        throw new PackException($"{asset.File}: refers to the missing asset '{reference}'");
                    }

                    if (owner.Slot != slot.Key)
                    {
                        throw new PackException($"{asset.File}: refers to '{reference}' of slot {owner.Slot}, outside its own slot {slot.Key}");
                    }

                    deps.Add(owner.Bundle.Name);
                }
            }

            // Assets may refer to others in their own bundle. Left in, that entry would be taken
            // for a cycle below.
            deps.Remove(bundle.Name);
            direct[bundle.Name] = deps;
        }

        // Follows direct dependencies from each bundle in turn. With a needing b and b needing c,
        // popping b adds it and pushes c, so a ends with b and c. If c needed a, a would be popped
        // and the pack stopped.
        foreach (var bundle in slot.Bundles)
        {
            var stack = new Stack<string>(direct[bundle.Name]);
            while (stack.Count > 0)
            {
                var next = stack.Pop();
                if (next == bundle.Name)
                {
                    throw new PackException($"{descriptionFile}: bundle {bundle.Name} depends on itself through {string.Join(", ", bundle.Dependencies)}");
                }

                // Add returns false for a bundle already followed, which ends the loop even on a
                // cycle that does not include this bundle; that cycle is reported when one of its
                // own members is the start.
                if (bundle.Dependencies.Add(next))
                {
                    foreach (var d in direct[next])
                    {
                        stack.Push(d);
                    }
                }
            }
        }
    }
}
