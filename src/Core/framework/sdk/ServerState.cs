/*
 * Gives names to the integer codes that ServerZone.State carries as a plain int.
 */
namespace Launch;

public enum ServerState
{
    Normal = 0,
    Maintenance = 1,
    Full = 2,
    Closed = 3,
    Recommend = 4,
}
