using Microsoft.EntityFrameworkCore;

namespace Tramlo.DemoService.Identity;

/// <summary>The identity provider's stores (applications, authorizations, scopes, tokens) in the service's database.</summary>
public sealed class DemoIdentityDbContext(DbContextOptions<DemoIdentityDbContext> options) : DbContext(options);
