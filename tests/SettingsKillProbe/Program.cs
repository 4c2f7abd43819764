using Engine;

// Sets stored settings in a data root given on the command line, then dies at once without any clean-up,
// so a test can check that what was set survived an abrupt end of the process.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: SettingsKillProbe <data-root> key=int [key=text ...]");
    return 2;
}

using var host = FrameHost.Start();
EngineFolders.Configure(args[0]);
foreach (var pair in args.Skip(1))
{
    var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
    if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number))
    {
        StoredSettings.SetInt(key, number);
    }
    else
    {
        StoredSettings.SetString(key, value);
    }
}

Environment.FailFast("killed right after the last set");
return 0;
