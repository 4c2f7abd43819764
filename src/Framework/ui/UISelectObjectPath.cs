using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.UI;

/// <summary>Spawns copies of an object chosen in the template as full-screen children of its own object, once by
/// itself when first enabled if asked, and destroys them on request or with the component.</summary>
/// <remarks>Main thread only.</remarks>
public class UISelectObjectPath : Behaviour
{
#pragma warning disable CA1051, SA1401 // Template fields under these names.
    public Engine.Object? selectObj;
    public SelectType selectType = SelectType.selectByObject;
    public SelectFrom selectFrom;
    public LoadToType loadToType;
    public string m_ObjectName = string.Empty;
    public string objectCDPath = string.Empty;
    public string objectGUID = string.Empty;
    public bool canLoadForScene;
    public bool autoContact = true;
    public bool m_auto_load;
    public bool m_has_loaded;
    public List<GameObject> spawnGoList = new();
    public List<ResHandle> luaSpawnGoList = new();
#pragma warning restore CA1051, SA1401

    public enum SelectType
    {
        selectByObject = 1,
    }

    public enum SelectFrom
    {
        selectFromAsset = 0,
        selectFromAB = 1,
    }

    public enum LoadToType
    {
        self = 0,
    }

    /// <summary>A full-screen copy named <paramref name="name"/>, kept for <see cref="Clear"/>; null without an object to copy.</summary>
    public GameObject? SpawnOneObject(string name)
    {
        var copy = MakeCopy();
        if (copy != null)
        {
            copy.name = name;
            spawnGoList.Add(copy);
        }

        return copy;
    }

    /// <summary>A full-screen copy under its engine name; <paramref name="handle"/> is disposed by <see cref="Clear"/>.</summary>
    public GameObject? CallAfterLoad(string name, ResHandle? handle)
    {
        var copy = MakeCopy();
        if (handle != null)
        {
            luaSpawnGoList.Add(handle);
        }

        return copy;
    }

    /// <summary>Destroys the copies, newest first, and disposes the handed-in handles.</summary>
    public virtual void Clear()
    {
        for (int i = spawnGoList.Count - 1; i >= 0; i--)
        {
            if (spawnGoList[i] != null)
            {
                UIHelper.DestroyGameObject(spawnGoList[i]);
            }
        }

        spawnGoList.Clear();
        foreach (var handle in luaSpawnGoList)
        {
            handle.Dispose();
        }

        luaSpawnGoList.Clear();
    }

    public virtual void OnDestruct()
    {
    }

    public GameObject GetSpawnParentGo() => gameObject;

    public void SetObjectName(string name) => m_ObjectName = name;

    /// <summary>"folder/name_ext" gives "name.ext"; a file part without "_" comes back unchanged.</summary>
    public string GetABNameBySelectPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Logger.Log("GetABNameBySelectPath begin selectPath=" + path);
        int slash = path.LastIndexOf('/');
        string file = slash >= 0 ? path[(slash + 1)..] : path;
        Logger.Log("GetABNameBySelectPath nameWithExtension=" + file);
        int underscore = file.LastIndexOf('_');
        string result = underscore >= 0 ? file[..underscore] + "." + file[(underscore + 1)..] : file;
        Logger.Log("GetABNameBySelectPath return rePath=" + result);
        return result;
    }

    /// <summary>The text before the last "/"; "" when there is none.</summary>
    public string GetABCDPathBySelectPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[..slash] : string.Empty;
    }

    protected override void OnEnable()
    {
        if (m_auto_load && !m_has_loaded)
        {
            SpawnOneObject("AutoLoad0");
            m_has_loaded = true;
        }
    }

    protected override void OnDestroy() => Clear();

    private GameObject? MakeCopy()
    {
        if (selectType != SelectType.selectByObject || selectObj == null)
        {
            return null;
        }

        GameObject? copy = selectObj switch
        {
            GameObject go => Instantiate(go),
            Component c => Instantiate(c.gameObject),
            _ => null,
        };
        if (copy == null)
        {
            return null;
        }

        GameTool.AddChild(gameObject, copy);
        UIHelper.SetRectTransformToFillFullScreen(copy.transform as RectTransform);
        GameTool.SetLayer(copy, gameObject.layer);
        return copy;
    }
}
