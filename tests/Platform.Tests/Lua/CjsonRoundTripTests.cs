/*
 * Decodes JSON documents, encodes the result and decodes it again, then compares the two Lua
 * values. The comparison runs inside Lua, where integers and floats are still distinct, and hands
 * back a description of the first difference or nil. A second test checks chosen values after a
 * single decode, since a decoder that misread a document the same way twice would pass the round
 * trip.
 */
namespace Platform.Tests.Lua;

/// <summary>Documents of the kind content exchanges survive decode, encode and decode again.</summary>
public class CjsonRoundTripTests
{
    /// <summary>
    /// Precisions below 14 drop digits on purpose, so the test expects rounded floats there. "LONG"
    /// is no JSON but a marker that makes the script build a large document itself.
    /// </summary>
    public static readonly TheoryData<string, int> Documents = new()
    {
        { Geo, 14 },
        { Geo, 6 },
        { Api, 14 },
        { Api, 3 },
        { "LONG", 14 },
    };

    private const string Geo = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","geometry":{"type":"Point","coordinates":[13.404954,52.520008,34.5]},
           "properties":{"name":"Berlin","population":3677472,"area_km2":891.8,"tags":["capital","city"]}},
          {"type":"Feature","geometry":{"type":"Polygon","coordinates":[[[100.0,0.0],[101.0,0.0],[101.0,1.0],[100.0,1.0],[100.0,0.0]]]},
           "properties":{"name":"Square","height":null,"visible":true,"ratio":0.1234567890123456789,"tiny":1e-10,"huge":-3.5E+20}}
        ],"bbox":[-180,-90,180,90]}
        """;

    /// <summary>
    /// The total is 2^53 + 1, which a double cannot hold, so reading it as a float would change it.
    /// The value of min is the smallest 64-bit integer.
    /// </summary>
    private const string Api = """
        {"page":1,"per_page":2,"total":9007199254740993,"cursor":"eyJpZCI6MTIzfQ==",
         "data":[
           {"id":1234567890123,"name":"Zo\u00eb","note":"line\nbreak \"quoted\" \/slash\\ \u4e2d\u6587 \ud83d\ude00",
            "scores":[1,2.5,-0.0,3e2,[],{}],"active":false,"manager":null,"min":-9223372036854775808},
           {"id":2,"name":"Ana","raw":"Grüße","nested":{"a":{"b":{"c":{"d":[[[[1]]]]}}}}}
         ]}
        """;

    [Theory]
    [MemberData(nameof(Documents))]
    public void Decode_Then_Encode_Keeps_Integers_Exactly_And_Floats_To_The_Precision(string document, int precision)
    {
        using var s = new CjsonScript();
        // The [==[ ]==] quotes pass backslashes on to the decoder untouched and are not closed by
        // the ]] inside the documents. differ walks a to find lost or changed entries, then b to
        // find added ones. A float must equal its own printf rounding: at precision 6, 13.404954
        // has to return as 13.405. A float such as 100.0 may return as the integer 100, because
        // Lua compares the two as equal.
        object? difference = s.Eval($$"""
            local text = [==[{{document}}]==]
            if text == 'LONG' then
              local words = {}
              for i = 1, 6000 do words[i] = 'w' .. i .. (i % 7 == 0 and '\t"\\/\n' or ' ') .. '\u{e9}' end
              local long = table.concat(words)
              text = cjson.encode({ body = long, parts = { long:sub(1, 1000), long:sub(-1000) }, size = #long, at = 0.5 })
            end
            cjson.encode_number_precision({{precision}})
            local fmt = '%.' .. {{precision}} .. 'g'
            local function differ(a, b, path)
              if type(a) ~= type(b) then return path .. ': ' .. type(a) .. ' became ' .. type(b) end
              if math.type(a) == 'integer' then
                if math.type(b) ~= 'integer' or a ~= b then return path .. ': integer ' .. a .. ' became ' .. tostring(b) end
              elseif math.type(a) == 'float' then
                if b ~= tonumber(string.format(fmt, a)) then return path .. ': ' .. string.format('%.17g', a) .. ' became ' .. tostring(b) end
              elseif type(a) == 'table' then
                for k, v in pairs(a) do
                  local d = differ(v, b[k], path .. '.' .. tostring(k))
                  if d then return d end
                end
                for k in pairs(b) do
                  if a[k] == nil then return path .. '.' .. tostring(k) .. ': added' end
                end
              elseif a ~= b then
                return path .. ': ' .. tostring(a) .. ' became ' .. tostring(b)
              end
              return nil
            end
            local first = cjson.decode(text)
            local again = cjson.decode(cjson.encode(first))
            return differ(first, again, '$')
            """);
        Assert.Null(difference);
    }

    [Fact]
    public void The_Documents_Hold_What_Their_Text_Says()
    {
        using var s = new CjsonScript();
        var r = s.Run($$"""
            local api = cjson.decode([==[{{Api}}]==])
            local geo = cjson.decode([==[{{Geo}}]==])
            local user = api.data[1]
            return describe(api.total), describe(user.min), hex(user.name), describe(user.scores[3]), #user.scores,
              api.data[2].nested.a.b.c.d[1][1][1][1], describe(geo.features[1].geometry.coordinates[1]),
              geo.features[2].properties.height == cjson.null, describe(geo.bbox[1])
            """);
        Assert.Equal(new object?[]
        {
            "integer 9007199254740993", "integer -9223372036854775808", "5a6fc3ab", "float -0", 6L, 1L,
            "float 13.404954", true, "integer -180",
        }, r);
    }
}
