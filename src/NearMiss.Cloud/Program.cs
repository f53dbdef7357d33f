// Hands the command line to CloudService.RunAsync and exits with its result.
return await NearMiss.Cloud.CloudService.RunAsync(args).ConfigureAwait(false);
