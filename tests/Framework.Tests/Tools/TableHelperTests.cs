/*
 * Tests how TableHelper turns tab-separated text into typed rows and back. The first line names
 * the columns, which are matched to the members of the row type, and each further line fills one
 * slot of the table. A line that cannot be read leaves its slot null and is logged, so the host's
 * log is checked along with the table. Cells that hold objects name a class, which must have been
 * registered in TableValueClasses; that registry is static, so tests unregister in a finally
 * block.
 */
using Engine;
using Framework.Foundation;
using Framework.Tests.Foundation;

namespace Framework.Tests.Tools;

public class TableHelperTests
{
    [Fact]
    public void Reads_Rows_By_Column_Name_Whatever_The_Line_Ends()
    {
        using var host = LoggedHost.Start();
        string clean = "Name\tLevel\tSpeed\nAnn\t3\t1.5\nBo\t\t\n";
        // Both kinds of line end are mixed and doubled here, and the blank lines they produce take
        // up no slot. The last row has empty cells, which give 0 for numbers.
        string mixed = "\r\nName\tLevel\tSpeed\r\nAnn\t3\t1.5\n\r\n\rBo\t\t\r\r\n";
        foreach (string text in new[] { clean, mixed })
        {
            var table = TableHelper.getTable<Row>(text)!;
            Assert.Equal(2, table.lines.Length);
            Assert.Equal(("Ann", 3, 1.5f), (table.lines[0]!.Name, table.lines[0]!.Level, table.lines[0]!.Speed));
            Assert.Equal(("Bo", 0, 0f), (table.lines[1]!.Name, table.lines[1]!.Level, table.lines[1]!.Speed));
        }

        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_Bad_Line_Is_Reported_With_Its_Number_And_Text_And_Leaves_Its_Slot_Empty()
    {
        using var host = LoggedHost.Start();
        // Three lines fail for different reasons: "x" is not a number, the row for Cy has two
        // cells where the header has three, and 99999999999 is beyond the int maximum of
        // 2147483647.
        string text = "Name\tLevel\tSpeed\nAnn\t1\t0\nBo\tx\t0\nCy\t2\nDi\t4\t0.5\nEd\t99999999999\t0";
        var table = TableHelper.getTable<Row>(text)!;

        Assert.Equal(5, table.lines.Length);
        Assert.Equal("Ann", table.lines[0]!.Name);
        // Bad lines keep their place as null, so Di stays at index 3 and callers must check for
        // null.
        Assert.Null(table.lines[1]);
        Assert.Null(table.lines[2]);
        Assert.Equal("Di", table.lines[3]!.Name);
        Assert.Null(table.lines[4]);
        Assert.True(host.Log.Contains("Table parse error at line 2:Bo\tx\t0", LogLevel.Error));
        Assert.True(host.Log.Contains("Table parse error at line 3:Cy\t2", LogLevel.Error));
        Assert.True(host.Log.Contains("Table parse error at line 5:", LogLevel.Error));
    }

    [Fact]
    public void A_Duplicate_Column_Keeps_Its_First_Position()
    {
        using var host = LoggedHost.Start();
        // The second Name column is logged and its cell passed over. Extra matches no member of
        // the row type, and its cell is ignored.
        var table = TableHelper.getTable<Row>("Name\tName\tExtra\nfirst\tsecond\tignored")!;
        Assert.Equal("first", table.lines[0]!.Name);
        Assert.True(host.Log.Contains("Table already have key:Name", LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("\r\n\n\r\r")]
    public void No_Usable_Text_Gives_Null(string? text)
    {
        using var host = LoggedHost.Start();
        Assert.Null(TableHelper.getTable<Row>(text));
        Assert.True(host.Log.Contains("Failed to read table file:", LogLevel.Error));
    }

    [Fact]
    public void A_Header_Alone_Gives_No_Slots()
    {
        using var host = LoggedHost.Start();
        Assert.Empty(TableHelper.getTable<Row>("Name\tLevel")!.lines);
    }

    [Fact]
    public void Object_Cells_Create_Only_Registered_Classes_And_Tell_Them_Their_Row()
    {
        using var host = LoggedHost.Start();
        TableValueClasses.Register<Skill>();
        try
        {
            // The second row names a class that exists but is not registered, and the third has an
            // empty cell. Both give a null member while the row itself is kept.
            string text = "Name\tSkill\nAnn\t" + typeof(Skill).FullName + "\nBo\tSystem.IO.FileInfo\nCy\t";
            var table = TableHelper.getTable<Row>(text)!;

            var skill = Assert.IsType<Skill>(table.lines[0]!.Skill);
            // The new object is handed the very row that holds it through init.
            Assert.Same(table.lines[0], skill.Owner);
            Assert.Null(table.lines[1]!.Skill);
            Assert.Null(table.lines[2]!.Skill);
        }
        finally
        {
            TableValueClasses.Unregister<Skill>();
        }

        // With the class unregistered the same text gives null again, which also shows that
        // nothing was remembered from the first read.
        Assert.Null(TableHelper.getTable<Row>("Name\tSkill\nAnn\t" + typeof(Skill).FullName)!.lines[0]!.Skill);
    }

    [Theory]
    [InlineData(typeof(RefusingPart))]
    [InlineData(typeof(FailingInitPart))]
    public void An_Object_Cell_Whose_Class_Throws_Loses_Only_Its_Line(Type part)
    {
        using var host = LoggedHost.Start();
        TableValueClasses.Register<RefusingPart>();
        TableValueClasses.Register<FailingInitPart>();
        try
        {
            string text = "Name\tPart\nAnn\t\nBo\t" + part.FullName + "\nCy\t";
            var table = TableHelper.getTable<PartRow>(text)!;

            // Bo's whole line is lost even though its name was readable, and the lines around it
            // are kept. It makes no difference whether the constructor or init throws.
            Assert.Equal(["Ann", null, "Cy"], table.lines.Select(l => l?.Name));
            Assert.True(host.Log.Contains("Table parse error at line 2:Bo\t" + part.FullName, LogLevel.Error));
        }
        finally
        {
            TableValueClasses.Unregister<RefusingPart>();
            TableValueClasses.Unregister<FailingInitPart>();
        }
    }

    [Fact]
    public void Writing_Skips_Empty_Slots_And_Not_Stored_Members_And_Ends_Without_A_Line_End()
    {
        var table = new Table<Row>(3);
        table.lines[0] = new Row { Name = "Ann", Level = 3, Speed = 1.25f, Note = "n" };
        table.lines[2] = new Row { Name = "Cy", Level = -1, Speed = 0.1f };

        string text = TableHelper.getString(table);

        // Slot 1 is null and leaves no line behind, and Cache gets no column. Null members are
        // written as empty cells, which is why the line for Cy ends in two tabs.
        Assert.Equal("Name\tLevel\tSpeed\tSkill\tNote\nAnn\t3\t1.25\t\tn\nCy\t-1\t0.1\t\t", text);
        Assert.Equal("Name\tLevel\tSpeed\tSkill\tNote", TableHelper.getString(new Table<Row>(0)));
    }

    [Fact]
    public void A_Written_Table_Reads_Back_Equal_In_The_Row_Types_Column_Order()
    {
        using var host = LoggedHost.Start();
        TableValueClasses.Register<Skill>();
        try
        {
            // The header order differs from that of the row type, so the names must decide where
            // each cell goes. Writing then uses the type's own order and adds the missing Note
            // column.
            var read = TableHelper.getTable<Row>("Speed\tName\tLevel\tSkill\n2.5\t中文 text\t7\t" + typeof(Skill).FullName)!;
            string written = TableHelper.getString(read);
            Assert.StartsWith("Name\tLevel\tSpeed\tSkill\tNote\n", written);

            var again = TableHelper.getTable<Row>(written)!;
            var row = again.lines[0]!;
            Assert.Equal(("中文 text", 7, 2.5f), (row.Name, row.Level, row.Speed));
            Assert.IsType<Skill>(row.Skill);
        }
        finally
        {
            TableValueClasses.Unregister<Skill>();
        }
    }

    [Fact]
    public void Numbers_Are_Read_And_Written_Invariant()
    {
        using var host = LoggedHost.Start();
        // German number rules use a comma for decimals and would read "1.5" as 15, so this fails
        // if reading or writing follows the current culture.
        using var german = new CultureScope("de-DE");
        var table = TableHelper.getTable<Row>("Name\tSpeed\na\t1.5")!;
        Assert.Equal(1.5f, table.lines[0]!.Speed);
        Assert.Contains("\t1.5\t", TableHelper.getString(table));
    }

    [Fact]
    public void A_Row_Type_Without_Columns_Cannot_Be_Written()
    {
        // The row type's only member is a bool, which does not count as a column.
        Assert.Throws<InvalidOperationException>(() => TableHelper.getString(new Table<NoColumns>(1)));
    }

    public sealed class Row
    {
        public string Name { get; set; } = "";

        public int Level { get; set; }

        /// <summary>
        /// A public field, unlike the properties above; both kinds become columns.
        /// </summary>
        public float Speed;

        public Skill? Skill;

        [TableNotStored]
        public string Cache = "";

        public string? Note;
    }

    public sealed class Skill : TableObjBase
    {
        public object? Owner { get; private set; }

        public void init(object line) => Owner = line;
    }

    public sealed class PartRow
    {
        public string Name { get; set; } = "";

        /// <summary>
        /// Declared with the shared type, so a cell can name either of the throwing classes below.
        /// </summary>
        public TableObjBase? Part;
    }

    public sealed class RefusingPart : TableObjBase
    {
        /// <summary>
        /// Fails while the object is being created, before init can be called.
        /// </summary>
        public RefusingPart() => throw new NotSupportedException("refused");

        public void init(object line)
        {
        }
    }

    public sealed class FailingInitPart : TableObjBase
    {
        /// <summary>
        /// Creation succeeds here and the failure comes only when the row is handed over.
        /// </summary>
        public void init(object line) => throw new KeyNotFoundException("no owner");
    }

    public sealed class NoColumns
    {
        public bool Flag { get; set; }
    }
}
