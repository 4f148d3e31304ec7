using Ludo.Engine.Views;

namespace Ludo.Client.Account;

/// <summary>Turns a picture (a built-in one or downloaded bytes) into JPEG bytes; the platform draws and encodes.</summary>
public interface IPictureEncoder
{
    /// <summary>Null when the picture cannot be drawn or decoded.</summary>
    byte[]? EncodeJpeg(Picture picture, int quality);
}
