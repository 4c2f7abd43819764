/*
 * Covers the way from a dataset file on disk to active targets in the scene. Most tests take a
 * running world and a `ModelTargetsManager` from `Started`, write small XML files with
 * `Datasets.Write`, load them, and then activate by name. Results are read from the object
 * tracker, the scene and the log. Loading comes before activation, since a name is looked up among
 * the datasets already loaded.
 */
using Engine;
using Framework.AR;
using Platform.AR;

namespace Framework.Tests.AR;

/// <summary>Datasets found, loaded and activated by name, and their target objects equipped.</summary>
public class DatasetTests
{
    [Fact]
    public void Activation_Matches_By_Path_Substring_And_Equips_Each_Model_Target()
    {
        using var w = Started(out var manager);
        string a = Datasets.Write(w, "sets/a.xml", ("ModelTarget", "Lander"));
        string xa = Datasets.Write(w, "sets/xa.xml", ("ModelTarget", "Toy"));
        Datasets.Write(w, "sets/b.xml", ("ModelTarget", "Other"));
        foreach (var file in new[] { a, xa, Path.Combine(w.DataFolder, "sets/b.xml") })
        {
            manager.LoadDataSetFromStorage(file);
        }

        // The name need not be the whole file name: "a" picks both a.xml and xa.xml and leaves
        // b.xml inactive, so `Other` has no object in the scene.
        manager.ActivateDataSet("a");

        var tracker = w.Runtime.Trackers.GetObjectTracker()!;
        Assert.Equal([a, xa], tracker.GetActiveDataSets().Select(d => d.Path));
        Assert.True(tracker.IsActive);
        Assert.Equal("a", manager.CurrentActiveDataSet);
        var lander = GameObject.Find("Lander")!;
        Assert.NotNull(lander.GetComponent<MTAdvancedTrackableEventHandler>());
        Assert.NotNull(lander.GetComponent<TurnOffBehaviour>());
        Assert.Contains("Lander: Active Guide View Index 0 of 1 total Guide Views.", w.Lines("Lander:"));
        Assert.Null(GameObject.Find("Other"));
    }

    [Fact]
    public void The_Current_Name_Is_Already_Active_And_An_Unknown_One_Is_Not_Found_With_The_Tracker_Running_Again()
    {
        using var w = Started(out var manager);
        manager.LoadDataSetFromStorage(Datasets.Write(w, "sets/a.xml", ("ModelTarget", "Lander")));
        manager.ActivateDataSet("a");
        w.Log.Clear();

        manager.ActivateDataSet("a");
        // The log was cleared just before, so these two lines are all that the repeated call
        // wrote.
        Assert.Equal(["ActivateDataSet() called: a", "The selected dataset is already active."], w.Log.Entries.Select(e => e.Text));

        // An unknown name still drops the dataset that was active, which is why the current name
        // is empty afterwards, yet the tracker ends up running.
        manager.ActivateDataSet("nothing");
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "DataSet Not Found: nothing");
        Assert.True(w.Runtime.Trackers.GetObjectTracker()!.IsActive);

        // Nothing is active now, so the old name activates again instead of claiming to be active.
        Assert.Equal(string.Empty, manager.CurrentActiveDataSet);
        manager.ActivateDataSet("a");
        Assert.Single(w.Runtime.Trackers.GetObjectTracker()!.GetActiveDataSets());
    }

    [Fact]
    public void The_Emulator_Dataset_Stays_Active_Through_Every_Deactivation()
    {
        using var w = Started(out var manager);
        manager.LoadDataSetFromStorage(Datasets.Write(w, "sets/VuforiaEmulator.xml", ("ImageTarget", "Emu")));
        manager.LoadDataSetFromStorage(Datasets.Write(w, "sets/a.xml", ("ModelTarget", "Lander")));
        var tracker = w.Runtime.Trackers.GetObjectTracker()!;
        // Loaded first, so `First()` is the emulator dataset. It is activated on the tracker
        // itself, which leaves the manager's current name alone.
        tracker.ActivateDataSet(tracker.GetDataSets().First());

        manager.ActivateDataSet("a");
        // Two deactivations are exercised: the one that activating "a" brings with it, and this
        // explicit one. Only the emulator dataset is left after both.
        manager.DeactivateActiveDataSets(true);

        Assert.EndsWith("VuforiaEmulator.xml", Assert.Single(tracker.GetActiveDataSets()).Path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_Trackable_That_Is_Not_A_Model_Target_Is_Skipped_And_Tracking_Goes_On()
    {
        using var w = Started(out var manager);
        manager.LoadDataSetFromStorage(Datasets.Write(w, "sets/mixed.xml", ("ImageTarget", "Poster"), ("ModelTarget", "Lander")));

        manager.ActivateDataSet("mixed");

        Assert.True(w.Runtime.Trackers.GetObjectTracker()!.IsActive);
        Assert.Equal("mixed", manager.CurrentActiveDataSet);
        // The image target costs a warning, not the activation: the tracker runs, the name is
        // current and `Lander` is there.
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Poster", StringComparison.Ordinal));
        Assert.NotNull(GameObject.Find("Lander"));
        Assert.NotNull(GameObject.Find("New Game Object"));
    }

    [Fact]
    public void A_Dataset_With_A_Document_Type_Definition_Is_Unreadable()
    {
        using var w = Started(out var manager);
        string path = Path.Combine(w.DataFolder, "evil.xml");
        Directory.CreateDirectory(w.DataFolder);
        // The target's name is an entity declared in the document type, so reading it would mean
        // resolving an outside file. The load must instead end in an error that names the dataset
        // path.
        File.WriteAllText(path, "<?xml version=\"1.0\"?><!DOCTYPE QCARConfig [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><QCARConfig><T><ModelTarget name=\"&x;\"/></T></QCARConfig>");

        manager.LoadDataSetFromStorage(path);

        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Failed to load DataSet: " + path);
    }

    /// <summary>
    /// The name is the last segment of the address without its last extension: "abc.tar.gz" gives
    /// "abc.tar", and the dot in the "v1.2" folder has no effect. An address with neither slash nor
    /// extension is its own name.
    /// </summary>
    [Theory]
    [InlineData("http://h/files/abc.zip", "abc")]
    [InlineData("http://h/files/v1.2/abc.tar.gz", "abc.tar")]
    [InlineData("abc", "abc")]
    public void A_Dataset_Address_Names_Its_Folder_And_File(string url, string name)
    {
        using var w = new ARWorld(launch: null);
        var (folder, xml) = DatasetPaths.ForUrl(url);

        Assert.Equal(name, DatasetPaths.NameOf(url));
        Assert.Equal(Application.persistentDataPath + "/dataset/" + name, folder);
        Assert.Equal(folder + "/" + name + ".xml", xml);
    }

    [Fact]
    public void Loading_For_An_Address_Loads_The_Downloaded_Folder_And_Activates_The_Advanced_Name()
    {
        using var w = Started(out var manager);
        // Names the dataset to activate once the download folder has been loaded.
        manager.DataSetAdvanced = "abc";
        Datasets.Write(Application.persistentDataPath, "dataset/abc/abc.xml", ("ModelTarget", "Lander"));

        manager.LoadDataSetForUrl("http://h/abc.zip");
        // No folder was written for this one, so it adds no dataset and the active name stays
        // "abc".
        manager.LoadDataSetForUrl("http://h/missing.zip");

        Assert.Equal("abc", manager.CurrentActiveDataSet);
        Assert.Single(w.Runtime.Trackers.GetObjectTracker()!.GetDataSets());
    }

    [Fact]
    public void Image_Targets_Are_Named_In_Reverse_Order_Of_Discovery_And_A_Fourth_Object_Warns()
    {
        using var w = Started(out _);
        // Cutting the relative part off the full path gives the root, and `Write` joins the two
        // again. This relies on the full path ending in exactly that constant.
        string file = Datasets.Write(VuforiaDefine.GetImagesTargerXmlPath()[..^VuforiaDefine.IMAGES_TARGER_XML_PATH.Length], VuforiaDefine.IMAGES_TARGER_XML_PATH,
            ("ObjectTarget", "one"), ("ObjectTarget", "two"), ("ObjectTarget", "three"));
        Assert.True(File.Exists(file));
        var extra = w.Runtime.Trackers.GetObjectTracker()!.CreateDataSet();
        extra.Load(Datasets.Write(w, "sets/extra.xml", ("ObjectTarget", "four")));

        var loader = w.Add<LoadImageTargets>("Loader");
        Assert.Equal(["one", "two", "three"], loader.TargetNames);
        // Activated only after the loader has taken its three names, so the fourth object has no
        // name left.
        w.Runtime.Trackers.GetObjectTracker()!.ActivateDataSet(extra);
        w.Step(2);

        var names = loader.transform.Find("ImageTargets")!.Cast<Transform>().Select(t => t.name).ToArray();
        // The children are listed in scene order, while the names are handed out from the end of
        // `TargetNames`.
        Assert.Equal(["three", "two", "one"], names);
        // Two frames have passed, so a single line also shows that the warning is not repeated on
        // the second.
        Assert.Single(w.Lines(nameof(LoadImageTargets) + "/Update() +  index:索引非法！"));
    }

    /// <summary>
    /// Adds the manager and steps a frame before AR starts, so it is already in the scene when the
    /// runtime comes up. The caller owns the returned world and must dispose it.
    /// </summary>
    internal static ARWorld Started(out ModelTargetsManager manager)
    {
        var w = new ARWorld();
        manager = w.Add<ModelTargetsManager>();
        w.Step();
        w.StartAR();
        return w;
    }
}
