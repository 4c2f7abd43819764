namespace Framework.UI;

/// <summary>The dim mask a page asks for.</summary>
public enum MaskType
{
    MT_None = 0,
    MT_Default = 1,
    MT_MoreBlackMask = 2,
    MT_LessBlackMask = 3,
    MT_BlurMask = 4,
}
