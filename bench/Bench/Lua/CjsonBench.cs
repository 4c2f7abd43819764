/*
 * Builds one JSON text in Setup and hands it to both sides: as UTF-8 bytes for JsonDocument, and
 * as the Lua global "text" for cjson. Setup parses each side's tree once for the encode pair,
 * while the decode pair parses the text again on every call. Each method returns only a count or a
 * length, so no tree crosses from Lua to C# in the measured calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Lua;

namespace Bench.Lua;

/// <summary>
/// cjson against System.Text.Json on the same document (500 records, about 150 KB): decode builds the tree
/// (Lua tables on one side, a JsonDocument on the other) and encode writes it back to JSON text. System.Text.Json
/// is each group's baseline; the allocation column shows cjson's managed allocation per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CjsonBench
{
    private readonly ArrayBufferWriter<byte> _output = new(256 * 1024);
    private byte[] _text = null!;
    private JsonDocument _document = null!;
    private LuaEnv _lua = null!;
    private LuaFunction _decode = null!;
    private LuaFunction _encode = null!;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{\"page\":1,\"data\":[");
        for (int i = 0; i < 500; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $$"""
                {"id":{{1000000 + i}},"name":"user {{i}} \u00e9\"q\"","score":{{i * 0.37}},"active":{{(i % 2 == 0 ? "true" : "false")}},
                "tags":["a","b","c"],"where":{"lat":52.52,"lon":13.405,"note":null},"bio":"{{new string('x', 200)}}"}
                """);
            sb.Append(i < 499 ? "," : "]}");
        }

        _text = Encoding.UTF8.GetBytes(sb.ToString());
        _document = JsonDocument.Parse(_text);
        _lua = new LuaEnv(new LuaEnvOptions());
        _lua.Global.Set("text", _text);
        // The global doc is decoded once here, so run_encode times only encoding. run_decode
        // returns the length of the data array, 500.
        _lua.DoString("""
            local cjson = require 'cjson'
            doc = cjson.decode(text)
            function run_decode() return #cjson.decode(text).data end
            function run_encode() return #cjson.encode(doc) end
            """);
        _decode = _lua.Global.Get<LuaFunction>("run_decode")!;
        _encode = _lua.Global.Get<LuaFunction>("run_encode")!;
        // Equals on a boxed 500L also demands the type: the Lua count must arrive as a long.
        if (!Equals(_decode.Call()[0], 500L) || DecodeSystemTextJson() != 500)
        {
            throw new InvalidOperationException("the two decoders disagree on the document");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _decode.Dispose();
        _encode.Dispose();
        _lua.Dispose();
        _document.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public int DecodeSystemTextJson()
    {
        using var doc = JsonDocument.Parse(_text);
        return doc.RootElement.GetProperty("data").GetArrayLength();
    }

    [Benchmark, BenchmarkCategory("decode")]
    public object? DecodeCjson() => _decode.Call()[0];

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int EncodeSystemTextJson()
    {
        // Resets the position but keeps the 256 KB buffer, so calls reuse it and WrittenCount
        // starts from zero.
        _output.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_output);
        _document.RootElement.WriteTo(writer);
        // The writer reports its bytes to _output only on Flush, so WrittenCount must be read
        // after it.
        writer.Flush();
        return _output.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("encode")]
    public object? EncodeCjson() => _encode.Call()[0];
}
