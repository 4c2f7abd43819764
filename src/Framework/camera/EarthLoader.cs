using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Framework.Foundation;

namespace Framework.Cameras;

/// <summary>Brings the earth object into the scene from the built-in template "Prefabs/Earth", and takes it away again.</summary>
/// <remarks>
/// Each load creates one earth object under this component's transform and hands it to the callback; only the
/// object of the last completed load is kept in <see cref="earth"/>. Destroying the loader destroys the earth,
/// and a load still waiting then creates nothing. Main thread only.
/// </remarks>
public sealed class EarthLoader : Behaviour
{
    /// <summary>The built-in template of the earth object.</summary>
    public const string EarthTemplate = "Prefabs/Earth";

#pragma warning disable IDE1006 // The scripts' name of the loaded object.
    /// <summary>The earth object of the last completed load; none before it and after <see cref="DestroyEarth"/>.</summary>
    public GameObject? earth;
#pragma warning restore IDE1006

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<EarthLoader>();

    /// <summary>Starts loading the earth and returns at once; <paramref name="action"/>, when given, gets the new object.</summary>
    public void LoadEarth(Action<GameObject>? action) => StartCoroutine(LoadTask(action));

    /// <summary>Destroys the earth object and lets go of the assets nothing uses any more; nothing without one.</summary>
    public void DestroyEarth()
    {
        if (earth == null)
        {
            return;
        }

        Logger.Info("销毁地球资源");
        Engine.Object.Destroy(earth);
        earth = null;
        Engine.Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    protected override void OnDestroy() => DestroyEarth();

    private IEnumerator LoadTask(Action<GameObject>? action)
    {
        var request = Engine.Resources.LoadAsync<GameObject>(EarthTemplate);
        while (!request.isDone)
        {
            yield return null;
        }

        // A loader on its way out creates nothing.
        if (this.IsBeingDestroyed())
        {
            yield break;
        }

        // A missing template, or one that is no object, fails here with the engine's error; nothing is stored.
        var created = Engine.Object.Instantiate((request.asset as GameObject)!);
        earth = created;
        created.transform.SetParent(transform, true);
        action?.Invoke(created);
    }
}
