namespace Pinegrove;

/// <summary>The backend of web builds; this build has none, so it keeps nothing.</summary>
public sealed class WebGLSaveWrapper : ISaveWrapper
{
    public void Init()
    {
    }

    public SaveFile Load(string fileName)
    {
        var file = new SaveFile();
        file.Init();
        return file;
    }

    public bool SaveRaw(string fileName, string text) => false;

    public void Delete(string fileName)
    {
    }

    public bool UseThreads() => false;

    public void Configure(SaveWrapperConfig config)
    {
        _ = config.WebGLPrefix;
    }
}
