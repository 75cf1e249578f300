namespace Rollout.Engine.UI;

/// <summary>Fragment programs of the interface that only it uses (the vertex stage is the stream's).</summary>
internal static class UIShaders
{
    /// <summary>
    /// Untextured runs: the vertex colour alone. A software rasteriser pays for a texture fetch on every
    /// pixel even when the texel is the white one, about half of what an interface pixel costs it.
    /// </summary>
    public const string Plain = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
