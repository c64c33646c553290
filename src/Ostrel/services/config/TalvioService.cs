/*
 * Owns one native service from creation to Dispose. The private constructor leaves the two Create
 * methods as the only way in, and Handle reads 0 once the service is deleted.
 */
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>Handle of the native HTTP stack the remote-config library uses.</summary>
public sealed class TalvioService : IDisposable
{
    private nint handle;

    private TalvioService(nint handle) => this.handle = handle;

    public nint Handle => handle;

    public static TalvioService Create() => new(ZelqTalvio.create_talvio_service());

    public static TalvioService CreateAuthed(string authorization) => new(ZelqTalvio.create_authed_talvio_service(authorization));

    public void Dispose()
    {
        // Zeroing the handle after the delete makes a second Dispose do nothing instead of
        // deleting twice.
        if (handle != 0)
        {
            ZelqTalvio.delete_talvio_service(handle);
            handle = 0;
        }
    }
}
