using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>A page of 2,000 images in a grid and, over it, 500 texts in ten columns of fifty, on one overlay canvas
/// with an event system.</summary>
/// <remarks>Every text fits its row at 1280 × 720, so each one is drawn whole: the draw comparison counts on it.</remarks>
internal sealed class UIPage
{
    public const int ImageCount = 2000;
    public const int TextCount = 500;
    public const int ColumnCount = 10;

    private UIPage(RectTransform grid, RectTransform column, List<Text> texts)
    {
        Grid = grid;
        Column = column;
        Texts = texts;
    }

    public RectTransform Grid { get; }

    public RectTransform Column { get; }

    public List<Text> Texts { get; }

    /// <summary>Builds the page; call inside a running engine world with a 1280 × 720 screen.</summary>
    public static UIPage Build(Font? font)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var grid = Panel("Grid", canvasGo.transform, new Vector2(0f, 0f), new Vector2(0.7f, 1f));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(18f, 18f);
        layout.spacing = new Vector2(2f, 2f);
        for (int i = 0; i < ImageCount; i++)
        {
            var cell = Panel("Image" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), grid, Vector2.zero, Vector2.zero);
            var image = cell.gameObject.AddComponent<Image>();
            image.color = new Color((i % 7) / 7f, (i % 11) / 11f, (i % 13) / 13f, 1f);
        }

        // A row of columns laid out by their texts' preferred sizes, so layout measures every text.
        var column = Panel("Columns", canvasGo.transform, new Vector2(0f, 0f), new Vector2(1f, 1f));
        column.gameObject.AddComponent<HorizontalLayoutGroup>();
        var columns = new List<RectTransform>();
        for (int c = 0; c < ColumnCount; c++)
        {
            var one = Panel("Column" + c.ToString(System.Globalization.CultureInfo.InvariantCulture), column, Vector2.zero, Vector2.zero);
            one.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
            columns.Add(one);
        }

        var texts = new List<Text>();
        for (int i = 0; i < TextCount; i++)
        {
            var row = Panel("Text" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), columns[i * ColumnCount / TextCount], Vector2.zero, Vector2.zero);
            var text = row.gameObject.AddComponent<Text>();
            text.font = font;
            text.fontSize = 10;
            text.text = "Row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of the page";
            text.raycastTarget = false;
            texts.Add(text);
        }

        return new UIPage(grid, column, texts);
    }

    /// <summary>A TrueType font from the system's DejaVu or WenQuanYi folders, or null.</summary>
    public static Font? SystemFont()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc" })
        {
            if (File.Exists(path))
            {
                return Font.FromTrueType(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            }
        }

        return null;
    }

    private static RectTransform Panel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = (RectTransform)new GameObject(name).AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }
}
