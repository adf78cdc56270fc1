/*
 * Chooses the database while services are registered, from configuration, and leaves opening it to
 * the factory that is built on first use. The shared services go in with TryAdd, so one registered
 * earlier under the same type is kept. Migrations are added separately and pile up, one
 * registration per step, for the runner to collect.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Storage;

public static class StorageServiceCollectionExtensions
{
    /// <summary>
    /// Registers the database (PostgreSQL when "Storage:PostgresConnectionString" is set, else SQLite in
    /// <paramref name="dataDirectory"/>), <see cref="SqlDatabase"/> and the <see cref="MigrationRunner"/>.
    /// </summary>
    public static IServiceCollection AddBaizeStorage(this IServiceCollection services, IConfiguration configuration, string dataDirectory)
    {
        // Get returns null when the section is absent; the defaults then select SQLite with
        // baize.db.
        var settings = configuration.GetSection(StorageSettings.Section).Get<StorageSettings>() ?? new StorageSettings();
        if (!string.IsNullOrWhiteSpace(settings.PostgresConnectionString))
        {
            services.TryAddSingleton<IDbConnectionFactory>(_ => new PostgresConnectionFactory(settings.PostgresConnectionString));
        }
        else
        {
            var file = Path.IsPathRooted(settings.SqliteFile) ? settings.SqliteFile : Path.Combine(dataDirectory, settings.SqliteFile);
            services.TryAddSingleton<IDbConnectionFactory>(sp =>
            {
                // Runs when the factory is first resolved, before anything can open the file
                // through it; logging is optional here.
                SqliteFileModes.Secure(file, sp.GetService<ILoggerFactory>()?.CreateLogger(typeof(SqliteFileModes)));
                return new SqliteConnectionFactory(file, settings.SqliteSynchronous);
            });
        }

        services.TryAddSingleton<SqlDatabase>();
        services.TryAddSingleton<MigrationRunner>();
        services.TryAddSingleton(TimeProvider.System);
        return services;
    }

    /// <summary>Adds schema steps of one face; they run at start in version order.</summary>
    public static IServiceCollection AddBaizeMigrations(this IServiceCollection services, params Migration[] migrations)
    {
        foreach (var migration in migrations)
        {
            // Plain AddSingleton, because TryAddSingleton would keep the first Migration and drop
            // the others.
            services.AddSingleton(migration);
        }

        return services;
    }
}
