/*
 * Names the database back ends that StatsSettings.StorageKind chooses between.
 */
namespace Apogee.Stats.Settings;

public enum StorageKind
{
    Sqlite,
    Postgres,
}
