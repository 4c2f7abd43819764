using System.Text.Json.Nodes;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>One language of the settings (or the base dictionary): its name, its fonts per font key and its items.</summary>
/// <remarks>The font maps keep their insertion order, which is the order they are written in. Main thread only.</remarks>
public sealed class MultiLanguageNation : IDisposable
{
    /// <summary>The font asset and material of a signed-distance-field text.</summary>
    public struct TMPSetting : IEquatable<TMPSetting>
    {
        /// <summary>File name of the font asset.</summary>
        public string sdf;

        /// <summary>File name of a material for it; may be empty.</summary>
        public string mat;

        public TMPSetting(string sdf, string mat)
        {
            this.sdf = sdf;
            this.mat = mat;
        }

        public readonly bool Equals(TMPSetting other) => sdf == other.sdf && mat == other.mat;

        public override readonly bool Equals(object? obj) => obj is TMPSetting other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(sdf, mat);

        public static bool operator ==(TMPSetting left, TMPSetting right) => left.Equals(right);

        public static bool operator !=(TMPSetting left, TMPSetting right) => !left.Equals(right);
    }

    /// <summary>The language's name, compared by exact, case-sensitive equality.</summary>
    public string languageName = string.Empty;

    /// <summary>Names of the per-type dictionary files; nothing reads them.</summary>
    public Dictionary<MultiLanguageItem.TYPE, string> dictionaryFiles;

    /// <summary>The localised items by id.</summary>
    public Dictionary<string, MultiLanguageItem> items;

    /// <summary>TrueType font file name per font key, for plain UI texts.</summary>
    public OrderedDictionary<string, string> fontsNormal;

    /// <summary>Font asset and material per font key, for signed-distance-field texts.</summary>
    public OrderedDictionary<string, TMPSetting> fontsTMP;

    /// <summary>Set by every change of <see cref="items"/>.</summary>
    public bool saveDirty;

    public MultiLanguageNation()
    {
        dictionaryFiles = new Dictionary<MultiLanguageItem.TYPE, string>
        {
            [MultiLanguageItem.TYPE.TEXT] = "TextDict",
            [MultiLanguageItem.TYPE.CODE] = "CodeDict",
            [MultiLanguageItem.TYPE.RESOURCE] = "ResDict",
        };
        items = new Dictionary<string, MultiLanguageItem>(StringComparer.Ordinal);
        fontsNormal = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        fontsTMP = new OrderedDictionary<string, TMPSetting>(StringComparer.Ordinal);
    }

    private MultiLanguageNation(MultiLanguageNation source)
    {
        languageName = source.languageName;
        dictionaryFiles = source.dictionaryFiles;
        items = source.items;
        fontsNormal = source.fontsNormal;
        fontsTMP = source.fontsTMP;
        saveDirty = source.saveDirty;
    }

    /// <summary>Reads the name and adds the record's fonts to the font maps; an unreadable font entry is logged and skipped.</summary>
    /// <exception cref="InvalidDataException">The record has no "languageName".</exception>
    public void load(JsonObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!record.TryGetPropertyValue("languageName", out var name))
        {
            throw new InvalidDataException("a language record has no languageName");
        }

        if (name is JsonValue v && v.TryGetValue(out string? text))
        {
            languageName = text;
        }

        if (record["fontNormalValues"] is JsonArray normals)
        {
            foreach (var element in normals)
            {
                string? key = LanguageJson.Text(element, "key");
                string? ttf = LanguageJson.Text(element, "ttf");
                if (key == null || ttf == null)
                {
                    Logger.LogError("failed to parse json:" + LanguageJson.Describe(element));
                    continue;
                }

                fontsNormal[key] = ttf;
            }
        }

        if (record["fontTMPValues"] is JsonArray tmps)
        {
            foreach (var element in tmps)
            {
                string? key = LanguageJson.Text(element, "key");
                if (key == null)
                {
                    Logger.LogError("failed to parse json:" + LanguageJson.Describe(element));
                    continue;
                }

                fontsTMP[key] = new TMPSetting(LanguageJson.Text(element, "sdf") ?? string.Empty, LanguageJson.Text(element, "mat") ?? string.Empty);
            }
        }
    }

    /// <summary>The record: the name, and the font lists when they are not empty.</summary>
    public JsonObject save()
    {
        var record = new JsonObject { ["languageName"] = languageName };
        if (fontsNormal.Count > 0)
        {
            var normals = new JsonArray();
            foreach (var (key, ttf) in fontsNormal)
            {
                normals.Add(new JsonObject { ["key"] = key, ["ttf"] = ttf });
            }

            record["fontNormalValues"] = normals;
        }

        if (fontsTMP.Count > 0)
        {
            var tmps = new JsonArray();
            foreach (var (key, setting) in fontsTMP)
            {
                tmps.Add(new JsonObject { ["key"] = key, ["sdf"] = setting.sdf, ["mat"] = setting.mat });
            }

            record["fontTMPValues"] = tmps;
        }

        return record;
    }

    public OrderedDictionary<string, string> getfontsNormal() => fontsNormal;

    /// <summary>Sets the font of a key, replacing an old one.</summary>
    public void addFontNormal(string font, string value) => fontsNormal[font] = value;

    /// <inheritdoc cref="addFontNormal"/>
    public void changeFontNormal(string font, string value) => fontsNormal[font] = value;

    public void removeFontNormal(string font) => fontsNormal.Remove(font);

    public OrderedDictionary<string, TMPSetting> getfontsTMP() => fontsTMP;

    /// <summary>The same as <see cref="changeFontTMP"/>.</summary>
    public void addFontTMP(string font, string sdf, string mat) => changeFontTMP(font, sdf, mat);

    /// <summary>Stores the pair under the key unless the same pair is stored there already.</summary>
    public void changeFontTMP(string font, string sdf, string mat)
    {
        var setting = new TMPSetting(sdf, mat);
        if (!fontsTMP.TryGetValue(font, out var old) || old != setting)
        {
            fontsTMP[font] = setting;
        }
    }

    public void removeFontTMP(string font) => fontsTMP.Remove(font);

    public int getItemCount() => items.Count;

    /// <summary>The item of that id, or null.</summary>
    public MultiLanguageItem? getItem(string uid) => items.TryGetValue(uid, out var item) ? item : null;

    /// <summary>The item map itself.</summary>
    public Dictionary<string, MultiLanguageItem> getItems() => items;

    /// <summary>Puts a new item under <paramref name="uid"/>; over an existing one, an UNKNOWN type and null texts keep
    /// the old values, and for a new one null texts become empty. Nothing for an empty id.</summary>
    public void setItem(string? uid, MultiLanguageItem.TYPE type, string? value = null, string? plus = null)
    {
        if (string.IsNullOrEmpty(uid))
        {
            return;
        }

        var item = new MultiLanguageItem { LID = uid };
        if (items.TryGetValue(uid, out var old))
        {
            item.type = type == MultiLanguageItem.TYPE.UNKNOWN ? old.type : type;
            item.value = value ?? old.value;
            item.plusInfo = plus ?? old.plusInfo;
        }
        else
        {
            item.type = type;
            item.value = value ?? string.Empty;
            item.plusInfo = plus ?? string.Empty;
        }

        items[uid] = item;
        saveDirty = true;
    }

    public void removeItem(string uid)
    {
        items.Remove(uid);
        saveDirty = true;
    }

    /// <summary>Removes every item of <paramref name="type"/>.</summary>
    public void removeItem(MultiLanguageItem.TYPE type)
    {
        foreach (var id in items.Where(p => p.Value.type == type).Select(p => p.Key).ToList())
        {
            items.Remove(id);
        }

        saveDirty = true;
    }

    public void setDirty() => saveDirty = true;

    /// <summary>Empties the items of a named language.</summary>
    /// <param name="isBase">Not looked at.</param>
    public void loadPrefabDictionary(bool isBase = false)
    {
        if (languageName.Length != 0)
        {
            items.Clear();
        }
    }

    /// <summary>Does nothing: dictionaries are not written.</summary>
    public void saveAllDictionary(bool forceSave = false, bool isBase = false)
    {
    }

    /// <summary>Does nothing: dictionaries are not written.</summary>
    public void saveDictionary(MultiLanguageItem.TYPE type, bool forceSave = false, bool isBase = false)
    {
    }

    /// <summary>A shallow copy that shares the four maps with this one.</summary>
    public MultiLanguageNation CopyTo() => new(this);

    /// <summary>Empties all four maps.</summary>
    public void Dispose()
    {
        dictionaryFiles.Clear();
        items.Clear();
        fontsNormal.Clear();
        fontsTMP.Clear();
    }
}
