using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scheduling;

namespace Skyrowan.Game.Platform;

/// <summary>
/// Fetches addresses for the promotion feed: network addresses and "file:///" addresses of local
/// files. A request runs off the frame loop; a waiting routine yields it and resumes once it is done.
/// </summary>
public interface IWebRequests
{
    /// <summary>Fetches <paramref name="address"/> as bytes and text.</summary>
    IWebRequest Get(string address);

    /// <summary>Fetches <paramref name="address"/> and decodes it as an image (data that is not an image fails the request).</summary>
    IWebRequest GetTexture(string address);
}

/// <summary>One request. Its results are set once, before <see cref="IsDone"/> turns true; read them on the frame loop after that.</summary>
public interface IWebRequest : IYieldCondition
{
    bool IsDone { get; }

    /// <summary>Why the request failed; empty on success.</summary>
    string Error { get; }

    /// <summary>The received bytes as UTF-8 text (empty on failure).</summary>
    string Text { get; }

    /// <summary>The received bytes (empty on failure).</summary>
    byte[] Bytes { get; }

    /// <summary>
    /// For an image request: the decoded image, or on failure the platform's placeholder for a missing
    /// image. Null for a plain request.
    /// </summary>
    TextureImage? Texture { get; }
}
