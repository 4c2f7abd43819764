namespace Framework.Resources;

/// <summary>What a background job does.</summary>
public enum JobKind
{
    /// <summary>Download of a content file with resume.</summary>
    DOWNLOAD = 0,

    /// <summary>Download of a file fetched by URL, with progress.</summary>
    DOWNEXTERN = 1,

    /// <summary>Read a whole file into memory.</summary>
    READFILE = 2,

    /// <summary>Write a text file through a temporary file.</summary>
    SAVEFILE = 3,

    /// <summary>Copy a content file that the app package ships into its slot folder.</summary>
    COPYAPK = 4,

    /// <summary>Write a text file into the des folder.</summary>
    DESFILE = 5,

    /// <summary>Spelled so; never created.</summary>
    UNKNOWn = 6,
}
