namespace CritterCrate.Server;

/// <summary>Brings PostgreSQL to the ranking server (its rank store and the store service's tables), and the Redis rank index.</summary>
public static class PostgresStores
{
    public static void Use()
    {
        RankStores.postgres = o => new PostgresRankStore(o.connectionString, o.countShards);
        StoreDb.postgres = cs => new PostgresStoreDb(cs);
        LevelStore.postgres = cs => LevelStore.Postgres(Npgsql.NpgsqlDataSource.Create(cs));
        RankStores.index = (record, o) => new RedisRankIndex(record, o);
    }
}
