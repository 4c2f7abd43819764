/*
 * Turns a JSON array of objects into a list of paths, prefix flags and fault switches, in the
 * order of the array. Parse walks the array and hands each element to ParseOne, which builds the
 * switch key by key, checks it and normalizes its path. The list is returned only once every
 * element has passed, so a bad one yields a FormatException and no partial result.
 */
using System.Text.Json;

namespace ContentServer;

/// <summary>Reads the JSON form of a fault table.</summary>
internal static class FaultFile
{
    public static List<(string Path, bool IsPrefix, FaultSwitch Fault)> Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON: {e.Message}", e);
        }

        // The document must stay open while its elements are read; the result holds only strings
        // and switches of its own, so it outlives the disposal.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("the fault list must be a JSON array of objects");
            }

            var result = new List<(string, bool, FaultSwitch)>();
            int index = 0;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                try
                {
                    result.Add(ParseOne(item));
                }
                catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
                {
                    // Brings the different failures under one type: a value of the wrong JSON kind
                    // raises InvalidOperationException, a fraction or overflow FormatException,
                    // and Validate ArgumentException. The index counts from 0, so the third
                    // element is "fault 2".
                    throw new FormatException($"fault {index}: {e.Message}", e);
                }

                index++;
            }

            return result;
        }
    }

    private static (string, bool, FaultSwitch) ParseOne(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a JSON object");
        }

        string? path = null;
        string? prefix = null;
        // Starts with everything unset; each key replaces the switch with a changed copy, so if a
        // key is repeated the last one wins.
        var fault = new FaultSwitch();
        foreach (var member in item.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "path":
                    path = value.GetString();
                    break;
                case "prefix":
                    prefix = value.GetString();
                    break;
                case "status":
                    fault = fault with { Status = value.GetInt32() };
                    break;
                case "times":
                    fault = fault with { Times = value.GetInt32() };
                    break;
                case "closeAfterBytes":
                    fault = fault with { CloseAfterBytes = value.GetInt64() };
                    break;
                case "ignoreRange":
                    fault = fault with { IgnoreRange = value.GetBoolean() };
                    break;
                case "throttleBytesPerSecond":
                    fault = fault with { ThrottleBytesPerSecond = value.GetInt32() };
                    break;
                case "delayMs":
                    fault = fault with { DelayMs = value.GetInt32() };
                    break;
                case "corruptOffset":
                    fault = fault with { CorruptOffset = value.GetInt64() };
                    break;
                default:
                    // Rejected rather than skipped, so a misspelt key cannot quietly leave a
                    // switch unset.
                    throw new FormatException($"unknown key \"{member.Name}\"");
            }
        }

        // Equal answers mean both are missing or both are given. An empty string or JSON null
        // counts as missing, so an empty path beside a prefix "/a" passes as a prefix.
        if (string.IsNullOrEmpty(path) == string.IsNullOrEmpty(prefix))
        {
            throw new FormatException("give exactly one of \"path\" and \"prefix\", not empty");
        }

        fault.Validate();
        bool isPrefix = !string.IsNullOrEmpty(prefix);
        return (FaultTable.Normalize(isPrefix ? prefix! : path!), isPrefix, fault);
    }
}
