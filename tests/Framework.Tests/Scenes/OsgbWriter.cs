/*
 * Builds tile files in memory, field by field, through a chain of calls on one writer. The
 * constructor writes the header, the instance methods append fields and return the same writer,
 * and the static factories return delegates that write nothing until they are invoked with a
 * writer. Nested factory calls thus describe a tree, and Write runs the root delegate, which runs
 * its children in file order. Version and Brackets are fixed at construction and read while
 * writing, so one tree can be written in several layouts. A writer stands for one file: a second
 * Write would append to the first one's bytes.
 */
using System.Text;

namespace Framework.Tests.Scenes;

/// <summary>Writes tile files field by field, for what osgconv does not write: 8-byte brackets, repeated ids,
/// every primitive type, odd names and broken headers.</summary>
/// <remarks>Bracket values are written as 0: readers never use them.</remarks>
internal sealed class OsgbWriter
{
    private readonly MemoryStream _data = new();
    private readonly BinaryWriter _w;

    /// <summary>
    /// Writes the header at once, with every argument free, so that a test can spoil the magic
    /// number, version or compressor name. Bit 4 of attributes also sets Brackets, so the flags in
    /// the header and the layout that follows agree: 4 gives brackets, 0 gives none.
    /// </summary>
    public OsgbWriter(int version = 99, int attributes = 4, string compressor = "0", int magicLow = 0x6C910EA1)
    {
        _w = new BinaryWriter(_data, Encoding.UTF8, leaveOpen: true);
        Version = version;
        Brackets = (attributes & 4) != 0;
        I32(magicLow).I32(0x1AFB4545).I32(1).I32(version).I32(attributes).Str(compressor);
    }

    public int Version { get; }

    public bool Brackets { get; }

    /// <summary>
    /// Copies the bytes written so far; the writer stays usable, so a later call returns a longer
    /// array.
    /// </summary>
    public byte[] ToArray()
    {
        _w.Flush();
        return _data.ToArray();
    }

    /// <summary>Offsets at which each record (class name) starts, for cutting files at record boundaries.</summary>
    public List<int> RecordStarts { get; } = [];

    public OsgbWriter I32(int v)
    {
        _w.Write(v);
        return this;
    }

    public OsgbWriter U32(uint v)
    {
        _w.Write(v);
        return this;
    }

    public OsgbWriter F32(float v)
    {
        _w.Write(v);
        return this;
    }

    public OsgbWriter F64(double v)
    {
        _w.Write(v);
        return this;
    }

    public OsgbWriter Bool(bool v)
    {
        _w.Write(v);
        return this;
    }

    public OsgbWriter U8(byte v)
    {
        _w.Write(v);
        return this;
    }

    public OsgbWriter U16(ushort v)
    {
        _w.Write(v);
        return this;
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "é" is written as 2 and then two
    /// bytes. An empty string is a bare zero length.
    /// </summary>
    public OsgbWriter Str(string s)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        _w.Write(b.Length);
        _w.Write(b);
        return this;
    }

    /// <summary>
    /// Callers call this wherever a bracket may stand and leave the choice to it: no bytes without
    /// Brackets, 8 bytes from version 149 on, 4 bytes before that.
    /// </summary>
    public OsgbWriter Bracket()
    {
        if (Brackets)
        {
            if (Version >= 149)
            {
                _w.Write(0L);
            }
            else
            {
                _w.Write(0);
            }
        }

        return this;
    }

    /// <summary>
    /// Notes the stream position before the class name goes out, so a cut there removes the whole
    /// record. A nested record is noted after its parent, which keeps RecordStarts ascending. With
    /// a null body the record ends after its id.
    /// </summary>
    public OsgbWriter Record(string className, uint id, Action<OsgbWriter>? body)
    {
        _w.Flush();
        RecordStarts.Add((int)_data.Position);
        Str(className).Bracket().U32(id);
        body?.Invoke(this);
        return this;
    }

    /// <summary>
    /// With userData true just the flag changes; the caller must write whatever is to follow it.
    /// </summary>
    public OsgbWriter ObjectFields(string name = "", bool userData = false) => Str(name).I32(0).Bool(userData);

    public OsgbWriter NodeFields(string name = "", Action<OsgbWriter>? stateSet = null)
    {
        ObjectFields(name).Bool(false).Bool(false).Bool(false).Bool(false).Bool(false).Bool(true).I32(-1);
        return Optional(stateSet);
    }

    /// <summary>
    /// Writes a presence flag and then the record; null leaves a single false byte.
    /// </summary>
    public OsgbWriter Optional(Action<OsgbWriter>? record)
    {
        Bool(record != null);
        record?.Invoke(this);
        return this;
    }

    /// <summary>
    /// Without children a single false byte is written, with no count or bracket. Two children give
    /// true, 2, a bracket and then both records in argument order.
    /// </summary>
    public OsgbWriter Children(params Action<OsgbWriter>[] children)
    {
        Bool(children.Length > 0);
        if (children.Length > 0)
        {
            U32((uint)children.Length).Bracket();
            foreach (var c in children)
            {
                c(this);
            }
        }

        return this;
    }

    public static Action<OsgbWriter> Group(uint id, string name, params Action<OsgbWriter>[] children) =>
        w => w.Record("osg::Group", id, b => b.NodeFields(name).Children(children));

    public static Action<OsgbWriter> Geode(uint id, string name, params Action<OsgbWriter>[] drawables) =>
        w => w.Record("osg::Geode", id, b => b.NodeFields(name).Children(drawables));

    /// <summary>
    /// Refers back to an object by class name and id, so an earlier record in the same file should
    /// carry that id.
    /// </summary>
    public static Action<OsgbWriter> Shared(string className, uint id) => w => w.Record(className, id, null);

    /// <summary>A geometry record; <paramref name="primitives"/> writes each primitive set (type first).</summary>
    public static Action<OsgbWriter> Geometry(uint id, float[] vertices, Action<OsgbWriter>? stateSet = null,
        Action<OsgbWriter>[]? primitives = null, float[][]? texCoords = null, int vertexCode = 16) =>
        w => w.Record("osg::Geometry", id, b =>
        {
            // After the optional state set come ten flags, all off, so none of them brings a field
            // of its own.
            b.ObjectFields().Optional(stateSet).Bool(false).Bool(false).Bool(false).Bool(false).Bool(false).Bool(false)
                .Bool(false).Bool(false).Bool(false).Bool(false);
            primitives ??= [];
            // Unlike the count of children, this one has no bracket after it.
            b.U32((uint)primitives.Length);
            foreach (var p in primitives)
            {
                p(b);
            }

            // The count is in vertices, three floats each: 12 floats give 4. Changing vertexCode
            // changes the code alone; the values still go out as 32-bit floats.
            b.Bool(true).ArrayData(vertexCode, vertices.Length / 3, vertices);
            b.Bool(false).Bool(false).Bool(false).Bool(false);
            // Null writes just the false flag, whereas an empty array writes true and a count of
            // 0.
            b.Bool(texCoords != null);
            if (texCoords != null)
            {
                b.U32((uint)texCoords.Length).Bracket();
                foreach (var t in texCoords)
                {
                    b.ArrayData(15, t.Length / 2, t);
                }
            }

            b.Bool(false).Bool(false);
        });

    /// <summary>
    /// The count is written as given and not checked against data, whose floats are all written. It
    /// counts elements, so 8 floats of texture coordinates go with a count of 4.
    /// </summary>
    public OsgbWriter ArrayData(int code, int count, float[] data)
    {
        Bracket().Bool(true).U32(0).I32(code).I32(count).Bracket();
        foreach (float f in data)
        {
            F32(f);
        }

        return Bool(false).I32(0).I32(0);
    }

    /// <summary>
    /// Versions above 96 have one more integer here: the head takes 12 bytes at version 99 and 8 at
    /// version 96.
    /// </summary>
    public OsgbWriter PrimitiveHead(int type)
    {
        I32(type).I32(4);
        return Version > 96 ? U32(0) : this;
    }

    /// <summary>
    /// The type decides the width of an index: one byte for 52, two for 53, four for any other. An
    /// index above 255 therefore does not fit type 52.
    /// </summary>
    public static Action<OsgbWriter> Elements(int type, params int[] indices) => w =>
    {
        w.PrimitiveHead(type).U32((uint)indices.Length).Bracket();
        foreach (int i in indices)
        {
            _ = type switch
            {
                52 => w.U8((byte)i),
                53 => w.U16((ushort)i),
                _ => w.U32((uint)i),
            };
        }
    };

    public static Action<OsgbWriter> DrawArrays(int first, int count) => w => w.PrimitiveHead(50).I32(first).I32(count);

    public static Action<OsgbWriter> DrawArrayLengths(int first, params int[] lengths) => w =>
    {
        w.PrimitiveHead(51).I32(first).U32((uint)lengths.Length).Bracket();
        foreach (int l in lengths)
        {
            w.I32(l);
        }
    };

    /// <summary>A state set holding one 2D texture (or, with a repeated texture id, just that id).</summary>
    public static Action<OsgbWriter> StateSet(uint id, Action<OsgbWriter> texture) =>
        w => w.Record("osg::StateSet", id, b =>
        {
            b.ObjectFields().Bool(false).Bool(false).Bool(false);
            // Two nested counts of 1, each with its bracket, lead to the one texture record
            // written next.
            b.Bool(true).I32(1).Bracket().I32(1).Bracket();
            texture(b);
            b.I32(0);
            b.Bool(false).I32(0).I32(0).I32(0).Str(string.Empty).Bool(false).Bool(false).Bool(false);
        });

    public static Action<OsgbWriter> Texture2D(uint id, Action<OsgbWriter>? image) =>
        w => w.Record("osg::Texture2D", id, b =>
        {
            b.ObjectFields().Bool(false).Bool(false);
            for (int i = 0; i < 5; i++)
            {
                b.Bool(false);
            }

            b.F32(0).Bool(false).Bool(false).Bool(false).Bool(false).F64(0).F64(0).F64(0).F64(0).I32(0).I32(0);
            b.Bool(false).Bool(false).Bool(false).Bool(false).I32(0).I32(0).F32(0);
            // The fields between here and the image depend on the version: 94 has none, 99 has two
            // flags, 155 has one flag and three floats. A wrong bound would shift all that
            // follows.
            if (b.Version is >= 95 and <= 152)
            {
                b.Bool(false);
            }

            if (b.Version >= 98)
            {
                b.Bool(false);
            }

            if (b.Version >= 155)
            {
                b.F32(0).F32(0).F32(0);
            }

            b.Optional(image).I32(0).I32(0);
        });

    /// <summary>An image kept in the file as raw RGB or RGBA bytes (mode 0).</summary>
    public static Action<OsgbWriter> RawImage(uint id, int s, int t, int pixelFormat, byte[] pixels, uint? size = null) => w =>
    {
        // Images do not go through Record: the class name is left out up to version 94, no bracket
        // follows it, and the start is not added to RecordStarts.
        if (w.Version > 94)
        {
            w.Str("osg::Image");
        }

        w.U32(id).Str("raw.rgb").I32(0).I32(0);
        w.I32(0).I32(s).I32(t).I32(1).I32(pixelFormat).I32(pixelFormat).I32(5121).I32(1).I32(1);
        // A given size replaces the true length in this field while the pixels are still written
        // in full, which makes a file whose stated and real lengths differ.
        w.U32(size ?? (uint)pixels.Length);
        foreach (byte p in pixels)
        {
            w.U8(p);
        }

        w.U32(0).ObjectFields();
    };

    /// <summary>An image named by file (mode 2).</summary>
    public static Action<OsgbWriter> ExternalImage(uint id, string fileName) => w =>
    {
        if (w.Version > 94)
        {
            w.Str("osg::Image");
        }

        // Mode 2 goes straight from the mode to the object fields, with no dimensions, size or
        // pixels between.
        w.U32(id).Str(fileName).I32(0).I32(2).ObjectFields();
    };

    /// <summary>An image record whose id was met before: only the class name and id.</summary>
    public static Action<OsgbWriter> SharedImage(uint id) => w =>
    {
        if (w.Version > 94)
        {
            w.Str("osg::Image");
        }

        w.U32(id);
    };

    public static Action<OsgbWriter> Lod(uint id, string name, (float, float)[] ranges, params Action<OsgbWriter>[] children) =>
        w => w.Record("osg::LOD", id, b =>
        {
            b.NodeFields(name).Children(children).I32(0).Bool(true).F64(1).F64(2).F64(3).F64(4).I32(0);
            // The count comes from ranges, not from children, so a file can hold a different
            // number of each.
            b.Bool(true).U32((uint)ranges.Length).Bracket();
            foreach (var (min, max) in ranges)
            {
                b.F32(min).F32(max);
            }
        });

    public static Action<OsgbWriter> PagedLod(uint id, string name, string? databasePath, string[] files, params Action<OsgbWriter>[] children) =>
        w => w.Record("osg::PagedLOD", id, b =>
        {
            // The children are not written here as in Lod; they come last, after the ranges and
            // file names.
            b.NodeFields(name).I32(0).Bool(true).F64(0).F64(0).F64(0).F64(5).I32(1);
            b.Bool(true).U32((uint)files.Length).Bracket();
            for (int i = 0; i < files.Length; i++)
            {
                // Slot 0 covers 0 to 300 and every later slot 300 to 1e30, so with two files the
                // levels meet at 300.
                b.F32(i == 0 ? 0 : 300).F32(i == 0 ? 300 : 1e30f);
            }

            // A null path writes one false byte; a path, even an empty one, writes two true flags
            // and the string.
            b.Bool(databasePath != null);
            if (databasePath != null)
            {
                b.Bool(true).Str(databasePath);
            }

            b.I32(0).Bool(false).Bool(true).U32((uint)files.Length).Bracket();
            foreach (string f in files)
            {
                b.Str(f);
            }

            b.U32((uint)files.Length).Bracket();
            foreach (string _ in files)
            {
                b.F32(0).F32(1);
            }

            b.Children(children);
        });

    public byte[] Write(Action<OsgbWriter> root)
    {
        root(this);
        return ToArray();
    }
}
