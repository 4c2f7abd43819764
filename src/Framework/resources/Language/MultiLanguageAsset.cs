using System.Text.Json.Nodes;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The whole language settings: the selected language, the offered languages in file order, and the base
/// dictionary consulted when the selected language lacks an item.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class MultiLanguageAsset : IDisposable
{
    /// <summary>Name of the selected language.</summary>
    public string currentLanguage = string.Empty;

    /// <summary>The offered languages in file order; the first is the last-resort default. Null only after <see cref="Dispose"/>.</summary>
    public List<MultiLanguageNation>? multiLanguageSets;

    /// <summary>Consulted when the selected language lacks an item.</summary>
    public MultiLanguageNation baseDictionary = new() { languageName = "LanguageEditor" };

    public MultiLanguageAsset()
    {
    }

    /// <summary>An asset loaded from the settings text (see <see cref="load"/>).</summary>
    public MultiLanguageAsset(string? json) => load(json);

    /// <summary>Reads the settings text: "currentLanguage", then "baseDictionary" into the existing base dictionary,
    /// then "multiLanguageSets", which replaces the list.</summary>
    /// <remarks>A text that does not parse, or whose reading fails (a missing required key, a set that is no object or
    /// has no name), is logged as "Failed to parse json from multilanguage:" with the text; what was read before the
    /// failure stays, and the list of sets is never absent afterwards.</remarks>
    public void load(string? json)
    {
        try
        {
            if (string.IsNullOrEmpty(json))
            {
                return;
            }

            if (JsonUtils.Load(json) is not JsonObject root)
            {
                Logger.LogError("Failed to parse json from multilanguage:" + json);
                return;
            }

            try
            {
                Read(root);
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
            {
                Logger.LogError("Failed to parse json from multilanguage:" + json);
            }
        }
        finally
        {
            multiLanguageSets ??= [];
        }
    }

    /// <summary>The settings as indented JSON, in the key order of the file.</summary>
    public string save()
    {
        var sets = new JsonArray();
        foreach (var nation in multiLanguageSets ?? [])
        {
            sets.Add(nation.save());
        }

        var root = new JsonObject
        {
            ["currentLanguage"] = currentLanguage,
            ["baseDictionary"] = baseDictionary.save(),
            ["multiLanguageSets"] = sets,
        };
        return root.ToJsonString(LanguageJson.Indented);
    }

    /// <summary>Selects <paramref name="language"/>, emptying the items of every set of that name (of every set for
    /// null; the base dictionary too when it has no items).</summary>
    public void init(string? language = null)
    {
        if (language == null && baseDictionary.getItemCount() == 0)
        {
            baseDictionary.loadPrefabDictionary(true);
        }

        currentLanguage = language ?? string.Empty;
        foreach (var nation in multiLanguageSets ?? [])
        {
            if (language == null || nation.languageName == language)
            {
                nation.loadPrefabDictionary();
            }
        }
    }

    /// <summary>Appends a new empty language of that name; duplicates are not looked for.</summary>
    public void addLanguage(string name)
    {
        multiLanguageSets ??= [];
        multiLanguageSets.Add(new MultiLanguageNation { languageName = name });
    }

    /// <summary>Removes the first language of that name, keeping the order of the others.</summary>
    public void removeLanguage(string name)
    {
        int at = multiLanguageSets?.FindIndex(n => n.languageName == name) ?? -1;
        if (at >= 0)
        {
            multiLanguageSets!.RemoveAt(at);
        }
    }

    /// <summary>The first language whose name is <see cref="currentLanguage"/>, or null.</summary>
    public MultiLanguageNation? getCurrentNation() => multiLanguageSets?.Find(n => n.languageName == currentLanguage);

    /// <summary>The selected language's item of that id, else the base dictionary's, else null.</summary>
    public MultiLanguageItem? getItem(string lang_id) =>
        getCurrentNation()?.getItem(lang_id) ?? baseDictionary.getItem(lang_id);

    /// <summary>Sets the item in the selected language, and records the id in the base dictionary (its value empty,
    /// <paramref name="hierarchy"/> as its extra information) unless it is there already.</summary>
    public void setItem(string lang_id, MultiLanguageItem.TYPE type, string? value = null, string? plusInfo = null, string? hierarchy = null)
    {
        getCurrentNation()?.setItem(lang_id, type, value, plusInfo);
        if (baseDictionary.getItem(lang_id) == null)
        {
            baseDictionary.setItem(lang_id, type, string.Empty, hierarchy);
        }
    }

    /// <summary>Removes the id from the base dictionary and every language.</summary>
    public void removeItem(string lang_id)
    {
        baseDictionary.removeItem(lang_id);
        foreach (var nation in multiLanguageSets ?? [])
        {
            nation.removeItem(lang_id);
        }
    }

    /// <summary>Removes every item of <paramref name="type"/> from the base dictionary and every language.</summary>
    public void removeItem(MultiLanguageItem.TYPE type)
    {
        baseDictionary.removeItem(type);
        foreach (var nation in multiLanguageSets ?? [])
        {
            nation.removeItem(type);
        }
    }

    /// <summary>Does nothing: dictionaries are not written.</summary>
    public void saveAllDictionary(bool forceSave = false)
    {
    }

    /// <summary>Does nothing: dictionaries are not written.</summary>
    public void saveDictionary(MultiLanguageItem.TYPE type, bool forceSave = false)
    {
    }

    /// <summary>Empties every language and drops the list; the base dictionary stays.</summary>
    public void Dispose()
    {
        foreach (var nation in multiLanguageSets ?? [])
        {
            nation.Dispose();
        }

        multiLanguageSets = null;
    }

    private void Read(JsonObject root)
    {
        var current = Required(root, "currentLanguage");
        if (current is JsonValue v && v.TryGetValue(out string? name))
        {
            currentLanguage = name;
        }

        if (Required(root, "baseDictionary") is JsonObject baseRecord)
        {
            baseDictionary.load(baseRecord);
        }

        if (Required(root, "multiLanguageSets") is JsonArray records)
        {
            // Sets read before a failing one stay, and the list never holds an unread entry.
            var sets = new List<MultiLanguageNation>();
            multiLanguageSets = sets;
            foreach (var record in records)
            {
                if (record is not JsonObject o)
                {
                    throw new InvalidDataException("a language set is not an object");
                }

                var nation = new MultiLanguageNation();
                nation.load(o);
                sets.Add(nation);
            }
        }
    }

    private static JsonNode? Required(JsonObject root, string key) =>
        root.TryGetPropertyValue(key, out var value) ? value : throw new InvalidDataException("missing " + key);
}
