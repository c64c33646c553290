/*
 * Selects which files, projection and broadcast status Seeder gives an item.
 */
namespace Ostrel.ContentService.Seeding;

enum SeedMediaKind { EquirectangularPhoto, CubeStripPhoto, TiledCubemapPhoto, FlatPhoto, Video, LiveVideo, ScheduledLiveVideo }
