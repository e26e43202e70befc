using RlShader = Raylib_cs.Shader;

namespace GameHost.Engine.Raylib;

/// A shader program compiled the first time it is asked for, on the window's thread: most
/// scenes never use most looks, and every program the software renderer compiles keeps its
/// machine code and state in the C heap for as long as it is loaded.
internal sealed class LazyShader(Func<RlShader> load) : IDisposable
{
    private RlShader _shader;
    private bool _loaded;

    public RlShader Shader
    {
        get
        {
            if (!_loaded)
            {
                _shader = load();
                _loaded = true;
            }
            return _shader;
        }
    }

    public void Dispose()
    {
        if (_loaded && _shader.Id != 0) Raylib_cs.Raylib.UnloadShader(_shader);
        _loaded = false;
        _shader = default;
    }
}
